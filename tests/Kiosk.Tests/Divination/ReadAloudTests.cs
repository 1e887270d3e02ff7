using Kelvane.Native;
using Kelvane.Tts;
using Kiosk.divination;
using Kiosk.scenes;
using Kiosk.service;
using Platform.Audio;
using Platform.Log;
using Platform.UI;
using static Kiosk.config.KioskSceneConfig;

namespace Kiosk.Tests.Divination;

/// <summary>
/// Reading the stick result and the analysis aloud, tapped as a visitor does, with a stand-in speech
/// program (a script writing a WAV sound to its standard output) whose sound plays on the null device.
/// </summary>
[Collection(PlatformState.Collection)]
public class ReadAloudTests : IDisposable
{
    private readonly KioskWorld _w = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("readaloud").FullName;
    private readonly List<string> _log = [];
    private readonly Action<LogLevel, string> _onLine;

    public ReadAloudTests()
    {
        _onLine = (_, line) => { lock (_log) _log.Add(line); };
        Log.LineWritten += _onLine;
    }

    public void Dispose()
    {
        Log.LineWritten -= _onLine;
        _w.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private TtsManager Tts => TtsManager.defaultManager;

    private readAloud Speech(int panel) => _w.Scene!.Panels[panel]!.GetComponent<readAloud>()!;

    private List<string> Lines(string part)
    {
        lock (_log) return _log.Where(l => l.Contains(part, StringComparison.Ordinal)).ToList();
    }

    /// <summary>A speech program: keeps its text and arguments, then runs <paramref name="body"/>.</summary>
    private void BindProgram(string body)
    {
        var path = Path.Combine(_dir, "espeak-ng");
        File.WriteAllText(path, $"#!/bin/sh\nprintf '%s ' \"$@\" > '{_dir}/args'\ncat > '{_dir}/text'\n{body}\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        KVNative.bind(new DesktopTts(path, DesktopTts.espeakArguments));
    }

    /// <summary>A speech program answering with silence of the given length as a WAV sound.</summary>
    private AudioClip BindSpeaking(float seconds)
    {
        var clip = AudioClip.FromSamples("speech", new float[(int)(seconds * 8000)], 8000);
        var wav = Path.Combine(_dir, "speech.wav");
        clip.SaveWav(wav);
        BindProgram($"cat '{wav}'");
        return clip;
    }

    private divinationPanel ToStickResult()
    {
        _w.BootToMenu();
        SelfTest.prepareVisit("gaaicim", null);
        Assert.True(_w.Scene!.Controller.changeUI(GaaicimPanel));
        _w.Host.Until(() => _w.Settled(GaaicimPanel), "the stick-number panel did not open");
        var picker = _w.Scene.Panels[GaaicimPanel]!.GetComponent<gaaicimPanel>()!;
        _w.Host.TapWidget(picker.m_CenterOnChild!.Centered!.GetComponent<Widget>()!);
        _w.Host.Until(() => picker.m_ConfirmPanel!.ActiveSelf, "no confirmation");
        _w.Host.TapWidget("confirmButton");
        _w.Host.Until(() => _w.Settled(DivinationPanel), "no stick result");
        return _w.Scene.Panels[DivinationPanel]!.GetComponent<divinationPanel>()!;
    }

    /// <summary>Taps a read-aloud button and waits until the tap has asked for a reading.</summary>
    private void TapToRead(string button)
    {
        var asked = Lines("read aloud: reading").Count;
        _w.Host.TapWidget(button);
        _w.Host.Until(() => Lines("read aloud: reading").Count > asked, "the tap asked for no reading");
    }

    private void Playing(int panel)
    {
        _w.Host.Until(() => Tts.playingVoices.Count == 1, "the reading did not start playing");
        Assert.True(Speech(panel).reading);
        Assert.True(Tts.playingVoices.Single().IsPlaying);
    }

    private void Silent(int panel)
    {
        _w.Host.Until(() => Tts.pendingCount == 0, "the reading did not end");
        Assert.Empty(Tts.playingVoices);
        Assert.False(Speech(panel).reading);
    }

    [Fact]
    public void A_tap_reads_the_poem_and_its_reading_through_the_mixer_and_a_second_tap_stops()
    {
        var clip = BindSpeaking(30);
        var result = ToStickResult();
        Assert.True(_w.Scene!.Panels[DivinationPanel]!.FindChild(DivinationPanelBuilder.ReadAloudName)!.ActiveSelf);

        TapToRead(DivinationPanelBuilder.ReadAloudName);
        Playing(DivinationPanel);
        var voice = Tts.playingVoices.Single();
        Assert.Equal(clip.Length, voice.Clip!.Length, 3);
        Assert.Equal(result.m_LabPoem!.Text + "\n" + result.m_LabExplanation!.Text, File.ReadAllText(Path.Combine(_dir, "text")));
        Assert.Equal("-v cmn --stdin --stdout", File.ReadAllText(Path.Combine(_dir, "args")).Trim());
        Assert.Single(Lines("read aloud: reading the stick result aloud"));
        _w.Host.StepFrames(60);
        Assert.True(voice.IsPlaying);

        _w.Host.TapWidget(DivinationPanelBuilder.ReadAloudName);
        Silent(DivinationPanel);
        Assert.False(voice.IsPlaying);
        Assert.Empty(Lines("failed"));
    }

    [Fact]
    public void A_reading_that_has_played_ends_by_itself_and_a_tap_reads_again()
    {
        BindSpeaking(0.5f);
        ToStickResult();
        TapToRead(DivinationPanelBuilder.ReadAloudName);
        Playing(DivinationPanel);
        _w.Host.StepFrames(60);
        Silent(DivinationPanel);

        TapToRead(DivinationPanelBuilder.ReadAloudName);
        Playing(DivinationPanel);
    }

    [Fact]
    public void Going_to_the_analysis_stops_the_reading_and_the_analysis_reads_its_own_text()
    {
        BindSpeaking(30);
        ToStickResult();
        TapToRead(DivinationPanelBuilder.ReadAloudName);
        Playing(DivinationPanel);

        _w.Host.TapWidget("000");
        _w.Host.Until(() => _w.Settled(AnalysisPanel), "no analysis");
        Assert.Empty(Tts.playingVoices);
        Assert.False(Speech(DivinationPanel).reading);

        var analysis = _w.Scene!.Panels[AnalysisPanel]!.GetComponent<analysisPanel>()!;
        TapToRead(AnalysisPanelBuilder.ReadAloudName);
        Playing(AnalysisPanel);
        var text = File.ReadAllText(Path.Combine(_dir, "text"));
        Assert.StartsWith(analysis.m_Caption!.Text + "\n" + analysis.m_Content!.Text, text);
        Assert.Single(Lines("read aloud: reading the analysis aloud"));

        _w.Host.TapWidget(AnalysisPanelBuilder.ReadAloudName);
        Silent(AnalysisPanel);
    }

    [Fact]
    public void Leaving_the_visit_stops_the_reading()
    {
        BindSpeaking(30);
        ToStickResult();
        TapToRead(DivinationPanelBuilder.ReadAloudName);
        Playing(DivinationPanel);

        _w.Host.TapWidget("leaveButton");
        _w.Host.Until(() => Platform.Scene.SceneWorld.Find(PoeSceneBuilder.LeaveYesName) is not null, "no leave question");
        _w.Host.TapWidget(PoeSceneBuilder.LeaveYesName);
        _w.Host.Until(() => _w.Shown(ClosingPanel), "no closing panel");
        Assert.Empty(Tts.playingVoices);
        Assert.False(Speech(DivinationPanel).reading);
    }

    [Theory]
    [InlineData("exit 3", "ended with code 3")]
    [InlineData("echo 'no sound here'", "not a WAV sound")]
    [InlineData("", "not a WAV sound")]
    public void A_failing_speech_program_ends_the_reading_with_one_log_line(string body, string reason)
    {
        BindProgram(body);
        ToStickResult();
        TapToRead(DivinationPanelBuilder.ReadAloudName);
        Silent(DivinationPanel);
        var failed = Lines("failed");
        Assert.Single(failed);
        Assert.Contains(reason, failed[0]);

        // the kiosk goes on: the button is still there and answers
        Assert.True(_w.Scene!.Panels[DivinationPanel]!.FindChild(DivinationPanelBuilder.ReadAloudName)!.ActiveSelf);
        TapToRead(DivinationPanelBuilder.ReadAloudName);
        Silent(DivinationPanel);
        Assert.Equal(2, Lines("failed").Count);
    }

    [Fact]
    public void A_speech_program_that_cannot_start_fails_the_reading_in_one_line()
    {
        KVNative.bind(new DesktopTts(Path.Combine(_dir, "missing-espeak-ng"), DesktopTts.espeakArguments));
        ToStickResult();
        TapToRead(DivinationPanelBuilder.ReadAloudName);
        Silent(DivinationPanel);
        Assert.Single(Lines("failed"));
        Assert.Single(Lines("did not start"));
    }

    [Fact]
    public void Without_a_speech_program_the_buttons_are_hidden_and_the_log_says_why_once()
    {
        Assert.Null(KVNative.tts);
        ToStickResult();
        Assert.False(_w.Scene!.Panels[DivinationPanel]!.FindChild(DivinationPanelBuilder.ReadAloudName)!.ActiveSelf);
        _w.Host.TapWidget("000");
        _w.Host.Until(() => _w.Settled(AnalysisPanel), "no analysis");
        Assert.False(_w.Scene.Panels[AnalysisPanel]!.FindChild(AnalysisPanelBuilder.ReadAloudName)!.ActiveSelf);
        var why = Assert.Single(Lines("reading aloud is unavailable"));
        Assert.Contains("espeak-ng is not installed", why);
    }
}
