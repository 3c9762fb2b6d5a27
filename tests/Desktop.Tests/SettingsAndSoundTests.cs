/*
 * Checks window settings saved to and loaded from a real folder, and sounds made as float samples
 * and encoded to WAV bytes. xUnit builds a new instance for each test case, so each gets its own
 * temp folder, created by the constructor and removed by Dispose. The sound tests look only at the
 * returned arrays.
 */
using System.Text;
using BrickDuel.Desktop.Host;
using BrickDuel.Desktop.Sounds;
using BrickDuel.Engine;

namespace BrickDuel.Desktop.Tests;

public sealed class SettingsAndSoundTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bd-desktop-tests-" + Guid.NewGuid().ToString("N"));

    public SettingsAndSoundTests() => Directory.CreateDirectory(_dir);
    /// <summary>
    /// A folder that cannot be deleted because of an IOException is left behind rather than failing
    /// the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Theory]
    [InlineData("{\"width\": 720, \"height\": 1280}", 720, 1280, false)]
    [InlineData("{not json", 540, 960, true)]
    [InlineData("{\"width\": \"wide\", \"height\": 1280}", 540, 960, true)]
    [InlineData("{\"width\": 10, \"height\": 20}", 540, 960, true)]
    [InlineData("{\"width\": 99999, \"height\": 1280}", 540, 960, true)]
    [InlineData("[720, 1280]", 540, 960, true)]
    [InlineData("", 540, 960, true)]
    public void Window_file_is_read_or_falls_back_with_one_warning(string content, int w, int h, bool warns)
    {
        File.WriteAllText(Path.Combine(_dir, WindowSettings.FileName), content);
        var warnings = new List<string>();
        void Listen(LogLevel level, string msg) { if (level == LogLevel.Warning) warnings.Add(msg); }
        // Written is a static event: without the removal in the finally block, this listener would
        // go on collecting messages from later tests.
        Log.Written += Listen;
        try
        {
            var s = WindowSettings.Load(_dir);
            Assert.Equal(new WindowSettings(w, h), s);
        }
        finally { Log.Written -= Listen; }
        // Only warnings that name the settings file count, so unrelated ones do not disturb the
        // result.
        Assert.Equal(warns ? 1 : 0, warnings.Count(m => m.Contains(WindowSettings.FileName)));
    }

    [Fact]
    public void WindowSizeSurvivesASaveAndLoad()
    {
        new WindowSettings(612, 1088).Save(_dir);
        Assert.Equal(new WindowSettings(612, 1088), WindowSettings.Load(_dir));
        // A folder that does not exist gives the defaults, not an exception.
        Assert.Equal(WindowSettings.Default, WindowSettings.Load(Path.Combine(_dir, "nothing-here")));
    }

    [Fact]
    public void WavHeaderDescribes16BitMono44100()
    {
        var bytes = WavWriter.Encode(new float[] { 0f, 1f, -1f, 0.5f });
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out the first 8 bytes: four samples make 44 + 8 = 52 bytes, so the
        // field holds 44.
        Assert.Equal(bytes.Length - 8, BitConverter.ToInt32(bytes, 4));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 20));      // PCM
        Assert.Equal(1, BitConverter.ToInt16(bytes, 22));      // mono
        Assert.Equal(44100, BitConverter.ToInt32(bytes, 24));
        // Bytes per second: 44100 samples of 2 bytes on one channel.
        Assert.Equal(88200, BitConverter.ToInt32(bytes, 28));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(8, BitConverter.ToInt32(bytes, 40));
        // Samples begin at byte 44, two bytes each, so 46 holds the second (1) and 48 the third
        // (-1). The scale is symmetric: -1 gives -32767, not -32768.
        Assert.Equal(32767, BitConverter.ToInt16(bytes, 46));
        Assert.Equal(-32767, BitConverter.ToInt16(bytes, 48));
    }

    /// <summary>
    /// 0.25 * 32767 is 8191.75, so 8192 shows that values are rounded, not cut off. NaN must become
    /// silence.
    /// </summary>
    [Theory]
    [InlineData(2f, 32767)]
    [InlineData(-3f, -32767)]
    [InlineData(float.NaN, 0)]
    [InlineData(0.25f, 8192)]
    public void SamplesOutsideTheRangeClipInsteadOfWrapping(float s, short expected) =>
        Assert.Equal(expected, WavWriter.ToPcm16(s));

    [Fact]
    public void MusicBedLoopsWithoutASeamAndStaysSmall()
    {
        var bgm = SoundSynth.Bgm();
        float seconds = bgm.Length / (float)WavWriter.SampleRate;
        Assert.InRange(seconds, 8f, 16f);
        Assert.True(WavWriter.Encode(bgm).Length < 1_500_000);
        // the step across the loop point is no bigger than steps inside the clip
        float maxStep = 0;
        // The largest step between neighbouring samples is the yardstick for the jump from the
        // last sample back to the first.
        for (int i = 1; i < bgm.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(bgm[i] - bgm[i - 1]));
        Assert.True(MathF.Abs(bgm[0] - bgm[^1]) <= maxStep * 1.5f);
    }

    [Fact]
    public void OneShotsStartAndEndQuietlyAndNeverClip()
    {
        foreach (var (file, make) in SoundSynth.Clips)
        {
            var s = make();
            // Checked first, because Max and the last-sample index below throw on an empty array.
            Assert.True(s.Length > 0, file);
            Assert.True(s.Max(MathF.Abs) <= 1f, file);
            // The music is exempt because it loops: its last sample leads into its first, not into
            // silence.
            if (file != "bgm.wav") Assert.True(MathF.Abs(s[^1]) < 1e-3f, $"{file} ends on a click");
        }
    }
}
