using System.Globalization;
using Mivra.Engine;

namespace Mivra.App.Sending;

/// <summary>One question of the quiz list: the question, both answers and their odds.</summary>
public sealed class BetItemManage : Component
{
    public Text? Title { get; set; }
    public Text? FirstBet { get; set; }
    public Text? FirstBetRate { get; set; }
    public Text? SecondBet { get; set; }
    public Text? SecondBetRate { get; set; }

    /// <summary>Fills every text. Question and answers come from the platform and are shown literally.</summary>
    public void Initial(MivraBet.Bet bet)
    {
        Set(Title, RichText.Escape(bet.Title));
        Set(FirstBet, RichText.Escape(bet.FirstBetName));
        Set(SecondBet, RichText.Escape(bet.SecondBetName));
        UpdateInfo(bet);
    }

    /// <summary>Refreshes the two odds only.</summary>
    public void UpdateInfo(MivraBet.Bet bet)
    {
        Set(FirstBetRate, OddsText(bet.folpc));
        Set(SecondBetRate, OddsText(bet.solpc));
    }

    /// <summary>The shortest form with at most 7 significant digits: 1.85 stays 1.85, 2 shows as 2.</summary>
    public static string OddsText(float odds) => odds.ToString("G7", CultureInfo.InvariantCulture);

    private static void Set(Text? text, string value)
    {
        if (text != null) text.text = value;
    }
}
