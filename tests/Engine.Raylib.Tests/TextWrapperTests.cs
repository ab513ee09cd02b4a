namespace Engine.Raylib.Tests;

public class TextWrapperTests
{
    // Every character 10 units wide: a width of 100 holds 10 characters.
    private static float Mono(string s) => s.Length * 10f;

    [Theory]
    [InlineData("the quick brown fox jumps", 100f, new[] { "the quick", "brown fox", "jumps" })]
    [InlineData("the quick", 90f, new[] { "the quick" })]                    // exactly fits
    [InlineData("first\nsecond line here", 100f, new[] { "first", "second", "line here" })]
    [InlineData("a  b", 30f, new[] { "a", "b" })]                            // the breaking spaces are dropped
    [InlineData("well-known words", 70f, new[] { "well-", "known", "words" })]
    [InlineData("abcdefghijklmno", 50f, new[] { "abcde", "fghij", "klmno" })] // a word wider than the line
    [InlineData("no wrapping at all here", 0f, new[] { "no wrapping at all here" })]
    [InlineData("", 50f, new[] { "" })]
    [InlineData("a\n\nb", 50f, new[] { "a", "", "b" })]
    public void Lines_break_at_words_and_line_feeds(string text, float width, string[] expected) =>
        Assert.Equal(expected, TextWrapper.Wrap(text, width, Mono));

    [Theory]
    [InlineData("ロボットを強化しよう", 40f, new[] { "ロボット", "を強化し", "よう" })]
    [InlineData("勝利した。次へ", 40f, new[] { "勝利し", "た。次へ" })] // "。" never starts a line
    [InlineData("ロボット", 25f, new[] { "ロ", "ボッ", "ト" })]             // nor a small kana: not "ロボ", "ット"
    public void Japanese_breaks_between_characters(string text, float width, string[] expected) =>
        Assert.Equal(expected, TextWrapper.Wrap(text, width, Mono));

    [Fact]
    public void Surrogate_pairs_are_never_split()
    {
        string text = "\U0001F916\U0001F916\U0001F916"; // three robot faces, six UTF-16 units
        var lines = TextWrapper.Wrap(text, 25f, Mono); // holds two units, one face
        Assert.Equal(["\U0001F916", "\U0001F916", "\U0001F916"], lines);
    }
}
