using Quibbix.Platform;
using Quibbix.Screens;
using Quibbix.Tests.Platform.Settings;

namespace Quibbix.Tests.Screens.Shared;

public sealed class SaveNoticeLineTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("quibbix-save-notice-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string[] ShownTexts(HeadlessGame host) =>
        [.. host.Runtime.ShownObjects().Select(o => o.Find<Label>()).OfType<Label>().Select(l => l.Text)];

    // The menu stores "init" as it first opens, so a folder that takes no writes fails at once.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_settings_save_that_fails_is_said_once_over_the_screen_and_play_goes_on(bool readOnly)
    {
        using var locked = readOnly ? FileFaults.ReadOnly(folder) : null;
        var trouble = new SaveTrouble();
        var settings = new FileSettingsStore(folder, new RecordingLog()) { Trouble = trouble };
        using var host = new HeadlessGame(GameScreens.All, settings: settings, saves: trouble, saveNotice: GameScreens.SaveNotice).Launch();
        using var plain = new HeadlessGame(GameScreens.All).Launch();

        var notices = host.Runtime.ShownObjects().Where(o => o.Name == "SaveNotice").ToList();
        if (!readOnly)
        {
            // Saves that succeed leave the screen's texts as they are without any store.
            Assert.Empty(notices);
            Assert.Equal(ShownTexts(plain), ShownTexts(host));
            return;
        }
        Assert.Equal(SaveNoticeLine.SettingsText, Assert.Single(notices).Get<Label>().Text);
        Assert.True(notices[0].Position.Y < 0, "along the bottom");
        Assert.Equal([.. ShownTexts(plain), SaveNoticeLine.SettingsText], ShownTexts(host));

        // Play goes on, the changes hold for this run, and later failures go to the log only.
        host.Tap("OptionsButton");
        host.Frame();
        Assert.Equal(GameScreens.Options, host.Runtime.CurrentScreen);
        Assert.Null(host.Runtime.FindObject("SaveNotice"));
        host.Tap("FinishRound", "Sound");
        host.Frame();
        Assert.Equal(("On", "Off"), (host.Text("FinishRound"), host.Text("Sound")));
        Assert.Null(host.Runtime.FindObject("SaveNotice"));
    }
}
