/*
 * Pins that IsSet holds only when the stored text is exactly "true": other casing, added
 * whitespace, "1", an empty text and a key never stored all count as not set.
 */
using Quibbix.Platform;

namespace Quibbix.Tests.Platform.Settings;

public sealed class SettingsFlagsTests
{
    [Theory]
    [InlineData("true", true)]
    [InlineData("True", false)]
    [InlineData("TRUE", false)]
    [InlineData(" true", false)]
    [InlineData("true\n", false)]
    [InlineData("1", false)]
    [InlineData("", false)]
    public void Only_the_exact_text_true_counts_as_set(string stored, bool set)
    {
        var store = new MemorySettingsStore();
        store.Set("hasRated", stored);

        Assert.Equal(set, store.IsSet("hasRated"));
        Assert.False(store.IsSet("init"));
    }
}
