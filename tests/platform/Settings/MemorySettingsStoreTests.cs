using Quibbix.Platform;

namespace Quibbix.Tests.Platform.Settings;

public class MemorySettingsStoreTests
{
    [Fact]
    public void Starts_with_the_initial_pairs_and_later_sets_replace_them()
    {
        var store = new MemorySettingsStore([new("sound", "on"), new("sound", "off"), new("name", " Ann ")]);

        Assert.Equal("off", store.Get("sound"));
        Assert.Equal(" Ann ", store.Get("name"));
        Assert.Equal("", store.Get("Sound"));

        store.Set("sound", "on");
        Assert.Equal("on", store.Get("sound"));
    }
}
