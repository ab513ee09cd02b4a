/*
 * Checks that VectorText.Format applies the given number format to each component and ignores the
 * current culture.
 */
using System.Globalization;
using System.Numerics;

namespace Tarvo.Tests;

public class VectorTextTests
{
    [Fact]
    public void Vectors_read_with_their_components_in_the_given_format_whatever_the_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        // German writes 1.50 as 1,50, so a formatter that followed the current culture would fail
        // here.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal("(1.50, -2.00)", VectorText.Format(new Vector2(1.5f, -2f), "F2"));
            Assert.Equal("(1, 2.5, 3)", VectorText.Format(new Vector3(1f, 2.5f, 3f), "0.##"));
            Assert.Equal("(0.1, 0.2, 0.3, 1.0)", VectorText.Format(new Vector4(0.1f, 0.2f, 0.3f, 1f), "F1"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
