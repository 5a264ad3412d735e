namespace Lumenkey.Engine;

/// <summary>
/// Where things are kept, named after the application (<see cref="EngineOptions.AppName"/>, here "App").
/// Data (progress, preferences, the log, downloads): the data folder option, else APP_DATA, else
/// $XDG_DATA_HOME/app, else ~/.local/share/app. Assets (built-in content, also the streaming folder
/// read as plain files): the option, else APP_ASSETS, else assets/ beside the binary.
/// </summary>
public static class Folders
{
    private static string? _dataOverride, _assetsOverride;
    private static string? _data, _assets;
    private static string _appName = EngineOptions.DefaultAppName;

    /// <summary>The application's name, as the engine's options gave it.</summary>
    public static string AppName => _appName;

    /// <summary>The folder name of the application's data: its name in lower case.</summary>
    public static string AppFolderName => _appName.ToLowerInvariant();

    /// <summary>An environment variable of the application: "DATA" is APP_DATA (the name in upper case, then the suffix).</summary>
    public static string Variable(string suffix) => _appName.ToUpperInvariant() + "_" + suffix;

    public static string Data
    {
        get
        {
            if (_data is null)
            {
                _data = Path.GetFullPath(ResolveData());
                try { Directory.CreateDirectory(_data); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"data folder {_data} cannot be made: {e.Message}"); }
            }
            return _data;
        }
    }

    public static string Assets => _assets ??= Path.GetFullPath(ResolveAssets());

    /// <summary>Content read as files (for example "MusicData/"); the same folder as <see cref="Assets"/>.</summary>
    public static string Streaming => Assets;

    /// <summary>Overrides the folders and keeps the application's name.</summary>
    public static void Configure(string? data, string? assets) => Configure(_appName, data, assets);

    /// <summary>Names the application and overrides the folders (null keeps the default rule). The engine calls this from its options.</summary>
    public static void Configure(string appName, string? data, string? assets)
    {
        _appName = EngineOptions.CheckAppName(appName);
        _dataOverride = string.IsNullOrWhiteSpace(data) ? null : data;
        _assetsOverride = string.IsNullOrWhiteSpace(assets) ? null : assets;
        _data = null;
        _assets = null;
    }

    private static string ResolveData()
    {
        if (_dataOverride is not null) return _dataOverride;
        var env = Environment.GetEnvironmentVariable(Variable("DATA"));
        if (!string.IsNullOrWhiteSpace(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        var home = Environment.GetEnvironmentVariable("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    private static string ResolveAssets()
    {
        if (_assetsOverride is not null) return _assetsOverride;
        var env = Environment.GetEnvironmentVariable(Variable("ASSETS"));
        if (!string.IsNullOrWhiteSpace(env)) return env;
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
