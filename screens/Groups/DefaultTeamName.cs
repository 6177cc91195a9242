using System.Globalization;

namespace Quibbix.Screens;

/// <summary>The name a team has until the players rename it.</summary>
internal static class DefaultTeamName
{
    public static string Of(int number) => "Team " + number.ToString(CultureInfo.InvariantCulture);
}
