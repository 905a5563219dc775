namespace Vorbel.Engine;

/// <summary>The platform the app reports it runs on.</summary>
public enum RunningPlatform
{
    WindowsDesktop,
    MacDesktop,
    LinuxDesktop,
    IPhone,
    Android,
    Other,
}

/// <summary>Opens a web address in the system's browser.</summary>
public interface IUrlOpener
{
    void Open(string url);
}

/// <summary>Receives named usage events with their parameters, in order.</summary>
public interface IAnalyticsSink
{
    void Send(string eventName, IReadOnlyList<KeyValuePair<string, object?>> parameters);
}

/// <summary>Text clipboard of the desktop.</summary>
public interface IClipboard
{
    string? GetText();
}

/// <summary>
/// What the app asks of the platform: which platform it is, whether this is a development run,
/// where its persistent data and configuration live, and the URL opener, analytics sink and
/// clipboard. Every member can be replaced (tests, other desktops).
/// </summary>
public sealed class PlatformServices
{
    public RunningPlatform Platform { get; set; } = DetectPlatform();

    /// <summary>A development run sends no analytics (the desktop counterpart of running inside an editor).</summary>
    public bool IsDevelopmentRun { get; set; }

    /// <summary>The app's persistent data folder (bundles, credentials file, analytics log).</summary>
    public string PersistentDataPath { get; set; } = DefaultDataFolder();

    /// <summary>The app's configuration folder (preference file, settings).</summary>
    public string ConfigPath { get; set; } = DefaultConfigFolder();

    private IPreferenceStore? _preferences;
    private ICredentialStore? _credentials;

    /// <summary>The preference store; by default a file in <see cref="ConfigPath"/>.</summary>
    public IPreferenceStore Preferences
    {
        get => _preferences ??= new FilePreferenceStore(System.IO.Path.Combine(ConfigPath, "preferences.json"));
        set => _preferences = value;
    }

    /// <summary>Protected storage for the access token; by default a user-only file in <see cref="PersistentDataPath"/>.</summary>
    public ICredentialStore Credentials
    {
        get => _credentials ??= new FileCredentialStore(System.IO.Path.Combine(PersistentDataPath, "credentials.json"));
        set => _credentials = value;
    }

    public IUrlOpener UrlOpener { get; set; } = new SystemUrlOpener();

    /// <summary>
    /// The AR tracker the platform gives the scenes to start, set before the first AR scene loads;
    /// empty where there is none (headless runs report statuses to the image target themselves).
    /// </summary>
    public IImageTracker? Tracker { get; set; }

    /// <summary>Puts the camera view back where it starts; empty where the view cannot be moved.</summary>
    public Action? ResetTrackerView { get; set; }

    /// <summary>
    /// Whether there is a view to put back right now (a live camera's view is where the camera is, not ours to move);
    /// empty: always, as far as the platform knows.
    /// </summary>
    public Func<bool>? CanResetTrackerView { get; set; }
    public IAnalyticsSink? Analytics { get; set; }
    public IClipboard? Clipboard { get; set; }

    public static RunningPlatform DetectPlatform()
    {
        if (OperatingSystem.IsWindows()) return RunningPlatform.WindowsDesktop;
        if (OperatingSystem.IsMacOS()) return RunningPlatform.MacDesktop;
        if (OperatingSystem.IsLinux()) return RunningPlatform.LinuxDesktop;
        if (OperatingSystem.IsIOS()) return RunningPlatform.IPhone;
        if (OperatingSystem.IsAndroid()) return RunningPlatform.Android;
        return RunningPlatform.Other;
    }

    public static string DefaultDataFolder()
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var baseDir = string.IsNullOrEmpty(xdg)
                ? System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                : xdg;
            return System.IO.Path.Combine(baseDir, "Vorbel");
        }
        return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Vorbel");
    }

    public static string DefaultConfigFolder()
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            var baseDir = string.IsNullOrEmpty(xdg)
                ? System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config")
                : xdg;
            return System.IO.Path.Combine(baseDir, "Vorbel");
        }
        return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Vorbel");
    }
}

/// <summary>
/// Opens addresses with the desktop's own opener (xdg-open, open, or the Windows shell), passing the
/// address as a single argument; never through a command string. Only http and https addresses are opened.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return;
        try
        {
            System.Diagnostics.ProcessStartInfo psi;
            if (OperatingSystem.IsWindows())
                psi = new System.Diagnostics.ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                psi = new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(uri.AbsoluteUri);
            }
            using var p = System.Diagnostics.Process.Start(psi);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // No opener on this machine: nothing to show; the pupil stays where they are.
        }
    }
}
