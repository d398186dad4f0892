namespace Engine.UI;

public sealed class UIText : Graphic
{
    private string _text = "";
    public string Text
    {
        get => _text;
        set { if (!ReferenceEquals(_text, value) && _text != value) { _text = value; TextVersion++; } }
    }
    public int TextVersion { get; private set; }
    public float FontSize { get; set; } = 60f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Shadow { get; set; } = true;
    /// <summary>Long lines break between words (or inside a word too long for a line) to fit the width.</summary>
    public bool Wrap { get; set; }
    /// <summary>Wrapped lines beyond the element's height scroll: the last ones stay in view (a field's caret).</summary>
    public bool KeepEndInView { get; set; }
}
