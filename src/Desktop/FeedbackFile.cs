using System.Globalization;
using System.Text;

namespace Desktop;

/// <summary>
/// Feedback on the desktop: each message is appended as one line of plain text, stamped with the UTC time, to
/// feedback.txt in the data directory. The text is only ever written, never run or read back as anything;
/// control characters become spaces so one message stays one line.
/// </summary>
internal sealed class FeedbackFile : IFeedbackSender
{
    public const string FileName = "feedback.txt";
    /// <summary>Past this size the file takes no more: a stuck key cannot fill the disk.</summary>
    public const long MaxBytes = 1 << 20;

    private readonly AppServices _app;
    private readonly TimeProvider _time;

    public FeedbackFile(AppServices app, TimeProvider? time = null)
    {
        _app = app;
        _time = time ?? TimeProvider.System;
    }

    public string? FilePath => _app.PersistentDataPath.Length == 0 ? null : Path.Combine(_app.PersistentDataPath, FileName);

    public void Send(string message)
    {
        string? path = FilePath;
        if (path == null)
        {
            _app.Log.Debug("feedback not kept: no data directory");
            return;
        }
        string line = _time.GetUtcNow().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture) + "\t" + OneLine(message) + "\n";
        try
        {
            // refused when a link or not a plain file: the text goes nowhere it was not meant to
            using var stream = DataFiles.OpenAppend(path);
            byte[] bytes = Encoding.UTF8.GetBytes(line);
            if (stream.Length + bytes.Length > MaxBytes)
            {
                _app.Log.Debug($"feedback not kept: {path} is full");
                return;
            }
            stream.Write(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _app.Log.Error($"feedback not kept in {path}: {e.Message}");
        }
    }

    /// <summary>Control characters (line breaks, tabs, escapes) as spaces.</summary>
    internal static string OneLine(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char c in text) sb.Append(char.IsControl(c) ? ' ' : c);
        return sb.ToString();
    }
}
