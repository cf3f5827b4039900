/// <summary>Finds the folder where the store, the analytics files and the log live.</summary>
public static class DataFolder
{
    public const string ENV_VAR = "SLIDERUSH_DATA_DIR";
    public const string APP_FOLDER = "SlideRush";
    public const string PREFERENCES_FILE = "preferences.json";
    public const string LOG_FILE = "sliderush.log";
    /// <summary>The methods a window run compiled as it started and raced, for the next run to compile ahead on a worker.</summary>
    public const string JIT_PROFILE_FILE = "sliderush.jitprofile";

    /// <summary>
    /// --data-dir, else $SLIDERUSH_DATA_DIR, else the user's local application-data folder plus "SlideRush"
    /// (on Linux $XDG_DATA_HOME or ~/.local/share). The result is a full path.
    /// </summary>
    public static string Resolve(string? dataDirOption, Func<string, string?> getEnv, bool? isLinux = null)
    {
        if (!string.IsNullOrEmpty(dataDirOption)) return Path.GetFullPath(dataDirOption);
        string? fromEnv = getEnv(ENV_VAR);
        if (!string.IsNullOrEmpty(fromEnv)) return Path.GetFullPath(fromEnv);
        return Path.Combine(LocalAppData(getEnv, isLinux ?? OperatingSystem.IsLinux()), APP_FOLDER);
    }

    public static string Resolve(string? dataDirOption) => Resolve(dataDirOption, Environment.GetEnvironmentVariable);

    private static string LocalAppData(Func<string, string?> getEnv, bool isLinux)
    {
        if (isLinux)
        {
            // Relative values are invalid for XDG variables and are ignored.
            string? xdg = getEnv("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
            string? home = getEnv("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share");
        }
        string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return string.IsNullOrEmpty(local) ? Path.GetFullPath(".") : local;
    }
}
