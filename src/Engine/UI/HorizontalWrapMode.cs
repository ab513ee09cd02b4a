namespace Engine.UI;

/// <summary>What a <see cref="Text"/> does with a line wider than its rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Breaks it into lines at word boundaries (between characters in Japanese) to stay inside.</summary>
    Wrap,

    /// <summary>Lets it run past the rectangle's sides; only line feeds break.</summary>
    Overflow,
}
