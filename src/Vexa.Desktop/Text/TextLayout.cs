namespace Vexa.Desktop.Text;

/// <summary>The result of laying out a label: placed runs plus the size the text takes.</summary>
public sealed class TextLayout
{
    public List<PlacedRun> Runs { get; } = [];

    public float Width { get; set; }

    public float Height { get; set; }

    public int LineCount { get; set; }

    public void Clear()
    {
        Runs.Clear();
        Width = 0;
        Height = 0;
        LineCount = 0;
    }
}
