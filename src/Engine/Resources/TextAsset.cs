namespace Engine;

/// <summary>A text file from the resource store (.txt, .json, .md, .csv), read as UTF-8.</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(string text) => Text = text;

    public string Text { get; }

    public override string ToString() => Text;
}
