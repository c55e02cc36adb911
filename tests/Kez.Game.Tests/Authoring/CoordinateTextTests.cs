/*
 * Fixes the text form in which points travel: three numbers parted by commas, with a bar after
 * every point, the last included. Format and FormatNumber write it and TryParse reads it back into
 * a list supplied by the caller, up to a given number of points. A refused text must leave that
 * list empty.
 */
using System.Globalization;
using System.Numerics;
using Kez.Shared.Authoring;

namespace Kez.Game.Tests.Authoring;

public class CoordinateTextTests
{
    /// <summary>
    /// 1234567.8 has eight digits, so it is rounded to 1234568.
    /// </summary>
    [Theory]
    [InlineData(-1.5f, "-1.5")]
    [InlineData(3f, "3")]
    [InlineData(1234567.8f, "1234568")]
    [InlineData(0.25f, "0.25")]
    [InlineData(-560f, "-560")]
    public void Numbers_have_seven_significant_digits_and_no_decimals_when_whole(float value, string text) =>
        Assert.Equal(text, CoordinateText.FormatNumber(value));

    [Fact]
    public void A_comma_culture_does_not_change_the_text()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, which would run into the comma between the numbers.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal("1.5,-2,3.25|", CoordinateText.Format([new Vector3(1.5f, -2f, 3.25f)]));
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void Text_reads_back_the_points_it_was_made_of()
    {
        Vector3[] points = [new(-1.5f, 3f, 1234567.8f), new(0f, -500f, 540.25f)];
        var list = new List<Vector3>();
        Assert.True(CoordinateText.TryParse(CoordinateText.Format(points), 10, list, out _));
        Assert.Equal(2, list.Count);
        // The third number comes back rounded to seven digits, so it is compared with 1234568 and
        // not with the value put in.
        Assert.Equal(new Vector3(-1.5f, 3f, 1234568f), list[0]);
        Assert.Equal(points[1], list[1]);
    }

    /// <summary>
    /// 1e39 is beyond the largest float, about 3.4e38, so it is refused like the written infinity.
    /// </summary>
    [Theory]
    [InlineData("1,2,3")]          // no closing bar
    [InlineData("1,2|")]           // two numbers
    [InlineData("1,2,3,4|")]       // four numbers
    [InlineData("1,,3|")]
    [InlineData("|")]
    [InlineData("1,2,3||")]
    [InlineData(" 1,2,3|")]
    [InlineData("1,2,NaN|")]
    [InlineData("1,2,Infinity|")]
    [InlineData("1,2,1e39|")]
    [InlineData("1 000,2,3|")]
    [InlineData("0x10,2,3|")]
    public void Anything_but_whole_points_is_refused(string text)
    {
        var list = new List<Vector3>();
        Assert.False(CoordinateText.TryParse(text, 10, list, out var error));
        Assert.Empty(list);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void The_empty_text_is_no_points_and_more_than_the_cap_is_refused()
    {
        var list = new List<Vector3>();
        Assert.True(CoordinateText.TryParse("", 10, list, out _));
        Assert.Empty(list);
        Assert.False(CoordinateText.TryParse("1,2,3|4,5,6|7,8,9|", 2, list, out _));
        // The first two points would fit the cap of 2, but none of them may be left in the list.
        Assert.Empty(list);
    }
}
