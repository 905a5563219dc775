using System.Runtime.CompilerServices;

// The app tests read the screen system's current and previous screen.
[assembly: InternalsVisibleTo("Vorbel.App.Tests")]
