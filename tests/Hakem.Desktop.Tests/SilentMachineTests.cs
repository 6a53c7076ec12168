namespace Hakem.Desktop.Tests;

/// <summary>A machine without a sound card: the game says so once in its log, and the sound
/// library's own complaints stay out of the terminal.</summary>
public sealed class SilentMachineTests
{
    [SkippableFact]
    public void Without_a_sound_device_one_log_line_and_no_ALSA_messages()
    {
        Skip.If(Tools.XvfbMissing, Tools.Missing);
        string config = Path.GetTempFileName();
        try
        {
            // ALSA's configuration naming a card that is not there, as on a machine without one.
            File.WriteAllText(config, "pcm.!default { type hw; card 63 }\nctl.!default { type hw; card 63 }\n");
            using var run = new DesktopRun(["--screen", "1", "--screenshot", Path.Combine(Path.GetTempPath(), $"hakem-silent-{Environment.ProcessId}.png"), "--after", "3"],
                withProbe: false, extraEnv: new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = config });
            Assert.Equal(0, run.WaitExit(60));
            string output = run.Output;
            Assert.DoesNotContain("ALSA lib", output, StringComparison.Ordinal);
            Assert.DoesNotContain("AUDIO: Failed", output, StringComparison.Ordinal);
            Assert.Contains("Audio: no sound device, the game runs silent (ALSA's", output, StringComparison.Ordinal);
        }
        finally { File.Delete(config); }
    }
}
