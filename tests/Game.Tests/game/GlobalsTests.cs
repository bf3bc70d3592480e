/*
 * Pins the text GetBannerName returns for banner values 0 to 5 and the question mark for other
 * numbers, which the cast from int lets through even when the enum lacks them.
 */
namespace Kravel.Game.Tests;

public class GlobalsTests
{
    [Theory]
    [InlineData(0, "Pumblewood")]
    [InlineData(1, "Quintaro")]
    [InlineData(2, "Vellicor")]
    [InlineData(3, "Zandrop3")]
    [InlineData(4, "Ombrelux")]
    [InlineData(5, "Zandrop2")]
    [InlineData(6, "?")]
    [InlineData(7, "?")]
    [InlineData(-1, "?")]
    [InlineData(int.MinValue, "?")]
    public void GetBannerName_names_the_product_and_is_a_question_mark_otherwise(int value, string expected)
    {
        Assert.Equal(expected, Globals.GetBannerName((Globals.BannerTypes)value));
    }
}
