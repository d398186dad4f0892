namespace Desktop.Ads;

/// <summary>The player's answer to the advertising question, kept in a small file in the data folder.</summary>
internal sealed class ConsentStore
{
    public const string FileName = "ads-consent.txt";
    private const string AllowedText = "allowed", RefusedText = "refused";
    /// <summary>One word; a bigger file is not an answer and is not read.</summary>
    public const int MaxFileBytes = 1024;

    private readonly string? _path;

    public ConsentStore(string dataDir) => _path = dataDir.Length == 0 ? null : Path.Combine(dataDir, FileName);

    public string? FilePath => _path;

    /// <summary>The answer kept, null when none was given yet; an unreadable folder is an error, a file we did not write is no answer.</summary>
    public bool? Read(out string? error)
    {
        error = null;
        if (_path == null || !File.Exists(_path)) return null;
        try
        {
            return DataFiles.ReadAllText(_path, MaxFileBytes).Trim() switch
            {
                AllowedText => true,
                RefusedText => false,
                _ => null, // asked again rather than guessed
            };
        }
        catch (InvalidDataException)
        {
            return null; // a link, FIFO or oversized file is no answer either: asked again
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read {_path} ({DesktopPlatform.OneLine(e.Message)})";
            return null;
        }
    }

    /// <summary>Keeps the answer: written beside the file and moved over it, so a crash never leaves half of one. Null when that worked, else why not.</summary>
    public string? Write(bool allowed)
    {
        if (_path == null) return null;
        try
        {
            DataFiles.WriteAllText(_path, (allowed ? AllowedText : RefusedText) + Environment.NewLine);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the advertising answer could not be kept in {_path} ({DesktopPlatform.OneLine(e.Message)}); it holds for this run";
        }
    }
}
