/*
 * Tells for one pixel at a time whether a digit's glyph is lit, by looking it up in a table
 * indexed by digit, row and column.
 */
namespace Cragstep.Tools.LevelGen.Logos;

/// <summary>Digits five pixels wide and seven high, one string per row, '#' lit.</summary>
public static class BitmapFont
{
    public const int Width = 5, Height = 7;

    private static readonly string[][] Digits =
    [
        [" ### ", "#   #", "#  ##", "# # #", "##  #", "#   #", " ### "],
        ["  #  ", " ##  ", "  #  ", "  #  ", "  #  ", "  #  ", " ### "],
        [" ### ", "#   #", "    #", "   # ", "  #  ", " #   ", "#####"],
        ["#####", "   # ", "  #  ", "   # ", "    #", "#   #", " ### "],
        ["   # ", "  ## ", " # # ", "#  # ", "#####", "   # ", "   # "],
        ["#####", "#    ", "#### ", "    #", "    #", "#   #", " ### "],
        ["  ## ", " #   ", "#    ", "#### ", "#   #", "#   #", " ### "],
        ["#####", "    #", "   # ", "  #  ", " #   ", " #   ", " #   "],
        [" ### ", "#   #", "#   #", " ### ", "#   #", "#   #", " ### "],
        [" ### ", "#   #", "#   #", " ####", "    #", "   # ", " ##  "],
    ];

    /// <summary>
    /// The range tests run first, so another character or a pixel outside the glyph reads as unlit
    /// instead of throwing. '7' at x 4, y 1 finds the last character of its second row and is lit.
    /// </summary>
    public static bool Lit(char digit, int x, int y) =>
        digit is >= '0' and <= '9' && x is >= 0 and < Width && y is >= 0 and < Height && Digits[digit - '0'][y][x] == '#';
}
