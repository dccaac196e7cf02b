/*
 * Follows the audio calibration prompt from its row in the settings until Escape closes it. The
 * test sets the static hooks to known values, opens the settings, clicks the row, and checks that
 * the prompt has its click loaded, the listener is muted and the session category is Playback.
 * Escape must then undo the last two and leave the settings open. The hooks are process-wide, so
 * their earlier values are read first and restored in the finally block.
 */
using Riffmarch.Engine.Audio;
using Riffmarch.Engine.Input;
using Riffmarch.Engine.UI;
using Riffmarch.Gameplay;
using Riffmarch.Shell;

namespace Game.Tests.Shell;

public sealed class SyncAudioSettingsTests
{
    [Fact]
    public void TheSettingsAudioSyncRowOpensTheCalibrationPromptWithItsClickAndEscapeGivesTheSoundBack()
    {
        using var f = new MenuFixture();
        using var audio = AudioSystem.Open(new ManualAudioDevice(1024), f.S.Services.Host.Clock);
        var previousOpen = BotoesConfig.OpenStackPrompt;
        var previousFactory = SyncScreen.LatencyProviderFactory;
        var previousClick = SyncAudioPrompt.ClickSource;
        var previousCategory = AudioSessionCategoryController.CurrentCategory;
        try
        {
            // The game's own wiring, whatever an earlier test left in these hooks.
            BotoesConfig.OpenStackPrompt = static name => PromptUI.Instance?.Open(name);
            SyncScreen.LatencyProviderFactory = AudioLatency.AddTo;
            SyncAudioPrompt.ClickSource = static () =>
            {
                // The shipped click, decoded here rather than on a worker, so the test need not wait for it.
                var clip = AudioClip.FromFile(Riffmarch.Engine.Core.AppPaths.Asset(SyncAudioPrompt.ClickSoundPath));
                clip.LoadAudioData();
                return clip;
            };
            // Starts from a category other than Playback, so both the switch and the return to
            // Ambient can be seen.
            AudioSessionCategoryController.CurrentCategory = AudioSessionCategory.Ambient;
            SyncAudioPrompt.Register(f.S.Services.Runtime.Prefabs);
            // Sound is saved as on, which is why the listener volume is expected back at 1 after
            // the prompt closes.
            f.SaveMain(Riffmarch.Core.MainTags.Som, 1);
            f.OpenMenu();
            var config = ControlaTelaConfig.Instance!;
            config.Abrir();
            f.S.Services.Host.Step();

            // The row is found by the name of the button's parent, inactive objects included;
            // Single throws when there is no match or more than one.
            var row = config.painel!.GetComponentsInChildren<UIButton>(true).Single(b => b.SceneObject.Parent?.Name == "LinhaLatencia");
            row.Click();
            f.S.Services.Host.Step(30);
            var prompt = Assert.IsType<ManualLatencyPrompt>(PromptUI.Instance!.Top);
            // An instantiated prefab carries a "(Clone)" suffix, which is removed before the names
            // are compared.
            Assert.Equal(ManualLatencyPrompt.PromptName, prompt.SceneObject.Name.Replace("(Clone)", "", StringComparison.Ordinal));
            var click = prompt.GetComponent<SyncScreen>()!._audioSources;
            Assert.All(click, source => Assert.True(source.Clip is { LoadState: AudioDataLoadState.Loaded, Samples: > 0 }));
            Assert.Equal(0f, audio.ListenerVolume);
            Assert.Equal(AudioSessionCategory.Playback, AudioSessionCategoryController.CurrentCategory);

            f.S.Services.Host.KeyDown(Key.Escape);
            // Press and release are both given before the host steps, so the 30 steps that follow
            // handle one complete key stroke and the closing of the prompt.
            f.S.Services.Host.KeyUp(Key.Escape);
            f.S.Services.Host.Step(30);
            Assert.True(prompt.IsDestroyed);
            Assert.Equal(1f, audio.ListenerVolume);
            Assert.Equal(AudioSessionCategory.Ambient, AudioSessionCategoryController.CurrentCategory);
            // Escape must reach just the prompt on top: the settings screen beneath it stays open.
            Assert.True(config.IsOpen);
        }
        finally
        {
            BotoesConfig.OpenStackPrompt = previousOpen;
            SyncScreen.LatencyProviderFactory = previousFactory;
            SyncAudioPrompt.ClickSource = previousClick;
            AudioSessionCategoryController.CurrentCategory = previousCategory;
            WidgetInputEnablerStack.Reset();
            WidgetRendererEnablerStack.Reset();
        }
    }
}
