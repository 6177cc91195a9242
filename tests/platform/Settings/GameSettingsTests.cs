/*
 * Checks the entries GameSettings declares as public static Setting<> fields: what text a value is
 * stored as, that it reads back, and how unknown text is read. Reflection finds the entries, so a
 * newly declared one joins the key comparison by itself and fails it until the Written table has a
 * row for its key. Each test fills its own MemorySettingsStore, so the tests share no state and
 * need no order.
 */
using Quibbix.Platform;

namespace Quibbix.Tests.Platform.Settings;

public sealed class GameSettingsTests
{
    // Each row: a setting, a value other than its default, and the text that value is stored as.
    public static TheoryData<string, object, string> Written => new()
    {
        { "init", true, "true" },
        { "hasRated", true, "true" },
        { "turnSeconds", 60, "60" },
        { "targetScore", 55, "55" },
        { "finishRound", true, "true" },
        { "sound", false, "false" },
        { "phones", true, "true" },
        { "allGuessed", AllGuessed.EndTheTurn, "end" },
        { "allGuessed", AllGuessed.FiveMoreWords, "more" },
        { "reminders", false, "false" },
    };

    [Theory]
    [MemberData(nameof(Written))]
    public void A_value_is_stored_in_its_words_reads_back_and_the_default_takes_the_key_out(string key, object value, string stored)
    {
        var store = new MemorySettingsStore();
        switch (Entry(key))
        {
            case Setting<bool> flag:
                flag.Write(store, (bool)value);
                Assert.Equal(stored, store.Get(key));
                Assert.Equal(value, flag.Read(store));
                flag.Write(store, flag.Default);
                break;
            // Numbers return early and so skip the empty-key check at the end; for them the test
            // asserts only that the written default reads back.
            case Setting<int> number:
                number.Write(store, (int)value);
                Assert.Equal(stored, store.Get(key));
                Assert.Equal(value, number.Read(store));
                number.Write(store, number.Default);
                Assert.Equal(number.Default, number.Read(store));
                return;
            case Setting<AllGuessed> choice:
                choice.Write(store, (AllGuessed)value);
                Assert.Equal(stored, store.Get(key));
                Assert.Equal(value, choice.Read(store));
                choice.Write(store, choice.Default);
                break;
        }
        // Flags and choices arrive here after their default was written, and Get answers "" for a
        // key the store does not hold.
        Assert.Equal("", store.Get(key));
    }

    [Fact]
    public void Every_key_has_one_entry()
    {
        var keys = Entries().Select(KeyOf).ToList();

        // Distinct keeps the first of each key in order, so [a, b, a] becomes [a, b] and no longer
        // equals the list.
        Assert.Equal(keys.Distinct(StringComparer.Ordinal), keys);
        // Both sides are sorted, so declaration order is free; Distinct folds the two allGuessed
        // rows into one key.
        Assert.Equal(Written.Select(row => (string)row[0]).Distinct().Order(StringComparer.Ordinal), keys.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Matching is exact in case and spacing. Even "wait" is logged, because the default has no
    /// stored word; "" means unset and is not.
    /// </summary>
    [Theory]
    [InlineData("end", AllGuessed.EndTheTurn, false)]
    [InlineData("more", AllGuessed.FiveMoreWords, false)]
    [InlineData("", AllGuessed.WaitForTheClock, false)]
    [InlineData("wait", AllGuessed.WaitForTheClock, true)]
    [InlineData("End", AllGuessed.WaitForTheClock, true)]
    [InlineData("more ", AllGuessed.WaitForTheClock, true)]
    public void A_choice_reads_only_its_own_words_and_says_so_of_any_other(string stored, AllGuessed read, bool logged)
    {
        var store = new MemorySettingsStore();
        store.Set("allGuessed", stored);
        var log = new RecordingLog();

        Assert.Equal(read, GameSettings.AllGuessed.Read(store, log));
        Assert.Equal(logged, log.Lines.Count == 1);
    }

    [Fact]
    public void Read_without_a_log_takes_an_unread_text_as_unset_silently()
    {
        var store = new MemorySettingsStore();
        store.Set("init", "True");

        Assert.False(GameSettings.Init.Read(store));
    }

    private static object Entry(string key) => Entries().First(entry => KeyOf(entry) == key);

    /// <summary>
    /// GetValue(null) works only for static fields; a public instance field of a Setting&lt;&gt;
    /// type would throw here.
    /// </summary>
    private static List<object> Entries() =>
        [.. typeof(GameSettings).GetFields().Where(f => f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(Setting<>)).Select(f => f.GetValue(null)!)];

    /// <summary>
    /// The type argument is unknown here, so Key is read by name; nameof gives "Key" whatever
    /// argument stands in Setting&lt;int&gt;.
    /// </summary>
    private static string KeyOf(object entry) => (string)entry.GetType().GetProperty(nameof(Setting<int>.Key))!.GetValue(entry)!;
}
