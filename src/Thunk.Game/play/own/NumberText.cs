using System.Globalization;

namespace Thunk.Game;

/// <summary>Decimal texts of the small whole numbers that labels show, built once so a frame never builds one.</summary>
internal static class NumberText
{
    private const int Lowest = -64;
    private const int Highest = 1024;

    private static readonly string[] Cache = Build();

    public static string Of(int value) =>
        value is >= Lowest and <= Highest ? Cache[value - Lowest] : value.ToString(CultureInfo.InvariantCulture);

    private static string[] Build()
    {
        var texts = new string[Highest - Lowest + 1];
        for (int i = 0; i < texts.Length; i++)
            texts[i] = (i + Lowest).ToString(CultureInfo.InvariantCulture);
        return texts;
    }
}
