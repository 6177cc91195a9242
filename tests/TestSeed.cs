using System.Globalization;

namespace Quibbix.Tests;

/// <summary>
/// The seed of a randomised test: its own unless <see cref="Variable"/> is set, so a failure whose seed
/// the test printed can be played again exactly.
/// </summary>
internal static class TestSeed
{
    public const string Variable = "QUIBBIX_TEST_SEED";

    /// <summary>The seed from the environment, else <paramref name="fallback"/>.</summary>
    public static int Or(int fallback) => FromEnvironment() ?? fallback;

    /// <summary>The seed from the environment alone, else <paramref name="seeds"/>, as rows of a table.</summary>
    public static TheoryData<int> Rows(params int[] seeds) => [.. FromEnvironment() is { } one ? [one] : seeds];

    private static int? FromEnvironment() =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } text
            ? int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)
            : null;
}
