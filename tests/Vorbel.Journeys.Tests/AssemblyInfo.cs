// One journey at a time: each opens a real app window on the one display (input and screenshots go to
// whatever window is on top), several use the app's usual loopback ports, and the in-process ones run
// app scenes, whose class-wide records (language table, sign-in records) the whole process shares.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
