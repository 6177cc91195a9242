/*
 * Checks how HouseRules.Read turns stored text into rules. A missing value quietly gives the usual
 * rule, while text that is not on offer gives the usual rule and a log line. Each value is judged
 * by itself, so a bad one does not spoil the rest.
 */
using Quibbix.Platform;
using Quibbix.Rules;

namespace Quibbix.Tests.Rules.Game;

public sealed class HouseRulesTests
{
    [Fact]
    public void With_nothing_stored_the_usual_rules_hold_and_nothing_is_logged()
    {
        var log = new RecordingLog();

        // In order: turn seconds, target score, finishing the round, and sound.
        Assert.Equal(new HouseRules(30, 30, false, true), HouseRules.Read(new MemorySettingsStore(), log));
        Assert.Empty(log.Lines);
    }

    // Each row: the key, the stored text, and the rule read back; a row whose value is the usual one
    // for an unusual text expects one log line naming the key and the text.
    [Theory]
    [InlineData("turnSeconds", "30", 30, false)]
    [InlineData("turnSeconds", "45", 45, false)]
    [InlineData("turnSeconds", "60", 60, false)]
    [InlineData("turnSeconds", "90", 90, false)]
    [InlineData("turnSeconds", "40", 30, true)]
    [InlineData("turnSeconds", "120", 30, true)]
    [InlineData("turnSeconds", "045", 30, true)]
    [InlineData("turnSeconds", " 45", 30, true)]
    [InlineData("turnSeconds", "+45", 30, true)]
    [InlineData("turnSeconds", "45.0", 30, true)]
    [InlineData("turnSeconds", "forty-five", 30, true)]
    [InlineData("targetScore", "10", 10, false)]
    [InlineData("targetScore", "55", 55, false)]
    [InlineData("targetScore", "100", 100, false)]
    [InlineData("targetScore", "5", 30, true)]
    [InlineData("targetScore", "0", 30, true)]
    [InlineData("targetScore", "-10", 30, true)]
    [InlineData("targetScore", "42", 30, true)]
    [InlineData("targetScore", "105", 30, true)]
    [InlineData("targetScore", "99999999999", 30, true)]
    public void A_number_is_taken_only_when_it_is_one_on_offer(string key, string stored, int expected, bool logged)
    {
        // The text must match exactly, not just parse: "045", " 45" and "+45" are refused though a
        // lenient parse would read 45. "99999999999" does not fit an int and must give the usual
        // rule, not an exception.
        var log = new RecordingLog();
        var settings = new MemorySettingsStore();
        settings.Set(key, stored);

        var rules = HouseRules.Read(settings, log);

        Assert.Equal(expected, key == "turnSeconds" ? rules.TurnSeconds : rules.TargetScore);
        // Both numbers have 30 as their usual value, so "keeping 30" fits either key.
        Assert.Equal(logged ? [$"house rules: \"{key}\" holds \"{stored}\", not {(key == "turnSeconds" ? "30, 45, 60 or 90" : "10 to 100 in steps of 5")}; keeping 30"] : [], log.Lines);
    }

    [Theory]
    [InlineData("finishRound", "true", true, false)]
    [InlineData("finishRound", "True", false, true)]
    [InlineData("finishRound", "false", false, true)]
    [InlineData("finishRound", "yes", false, true)]
    [InlineData("sound", "false", false, false)]
    [InlineData("sound", "true", true, false)]
    [InlineData("sound", "off", true, true)]
    [InlineData("sound", "FALSE", true, true)]
    public void A_flag_is_taken_only_in_its_own_words(string key, string stored, bool expected, bool logged)
    {
        // The flags differ: sound accepts "true" and "false", while finishRound accepts just
        // "true", so a stored "false" gives the usual false but is logged. Case counts, so "True"
        // and "FALSE" are refused.
        var log = new RecordingLog();
        var settings = new MemorySettingsStore();
        settings.Set(key, stored);

        var rules = HouseRules.Read(settings, log);

        Assert.Equal(expected, key == "sound" ? rules.Sound : rules.FinishRound);
        Assert.Equal(logged ? 1 : 0, log.Lines.Count);
        // Checks just the start of the line, leaving its ending free to change.
        Assert.All(log.Lines, line => Assert.StartsWith($"house rules: \"{key}\" holds \"{stored}\"", line));
    }

    [Fact]
    public void One_bad_value_leaves_the_others_standing()
    {
        var settings = new MemorySettingsStore();
        settings.Set("turnSeconds", "60");
        // 7 is below 10 and not a step of 5, so this rule alone falls back to 30.
        settings.Set("targetScore", "7");
        settings.Set("finishRound", "true");
        settings.Set("sound", "false");

        Assert.Equal(new HouseRules(60, 30, true, false), HouseRules.Read(settings, new RecordingLog()));
    }
}
