namespace Lumenkey.Gameplay;

/// <summary>
/// Which files the player may offer as a custom song: an existing regular file ending in .mp3, .ogg
/// or .wav, of a sane size. The file is only ever read and decoded, never run or copied.
/// </summary>
public static class CustomSongFile
{
    public static readonly string[] Extensions = { ".mp3", ".ogg", ".wav" };

    /// <summary>Largest file accepted (bytes).</summary>
    public static long MaxBytes = 200L * 1024 * 1024;

    public const string NotSound = "Chỉ nhận tệp .mp3, .ogg hoặc .wav!";
    public const string NotFound = "Không tìm thấy tệp nhạc!";
    public const string TooBig = "Tệp nhạc quá lớn!";
    public const string Unreadable = "Không đọc được tệp nhạc này!";

    public static bool HasSoundExtension(string path)
    {
        string ext = Path.GetExtension(path ?? "");
        return Extensions.Any(e => e.Equals(ext, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Checks a typed or dropped path. True with the full path; false with the player's message.
    /// Quotes around a pasted path and a leading "~/" are understood.
    /// </summary>
    public static bool Check(string? typed, out string fullPath, out string message)
    {
        fullPath = "";
        message = "";
        string p = (typed ?? "").Trim();
        if (p.Length >= 2 && (p[0] == '"' && p[^1] == '"' || p[0] == '\'' && p[^1] == '\'')) p = p[1..^1].Trim();
        if (p.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(p, UriKind.Absolute, out var uri)) p = uri.LocalPath;
        if (p.StartsWith("~/", StringComparison.Ordinal))
            p = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), p[2..]);
        if (p.Length == 0 || p.IndexOfAny(new[] { '\0', '\n', '\r' }) >= 0) { message = NotFound; return false; }
        if (!HasSoundExtension(p)) { message = NotSound; return false; }
        try
        {
            var info = new FileInfo(Path.GetFullPath(p));
            if (!info.Exists || info.Attributes.HasFlag(FileAttributes.Directory)) { message = NotFound; return false; }
            if (info.Length == 0) { message = Unreadable; return false; }
            if (info.Length > MaxBytes) { message = TooBig; return false; }
            fullPath = info.FullName;
            return true;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            message = NotFound;
            return false;
        }
    }
}
