/*
 * Runs the kiosk with a small shell script in place of the speech program, taps the read-aloud
 * buttons and checks what was spoken, when it stops and what is logged. BindProgram writes the
 * script and binds it, and must run before the kiosk reaches the stick result. TapToRead, Playing
 * and Silent then follow a reading from its request in the log, through the voice in TtsManager,
 * to its end. Later tests cover large text, where results read themselves, and the choice of voice
 * by language.
 */
using Kelvane.Native;
using Kelvane.Tts;
using Kiosk.config;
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
        // Log lines can come from other threads, so adding here and searching in Lines() take the
        // same lock.
        _onLine = (_, line) => { lock (_log) _log.Add(line); };
        Log.LineWritten += _onLine;
    }

    public void Dispose()
    {
        Log.LineWritten -= _onLine;
        _w.Dispose();
        // The folder goes last, after the world that ran the script in it. A file still in use
        // makes the deletion fail, which is no fault of the test and is passed over.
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
        // The script writes its arguments, each followed by a space, to "args" and its standard
        // input to "text", then runs the body. Because cat reads to the end of the input, the body
        // starts only once the whole text has arrived. Both files are overwritten by the next
        // reading, so they show the latest one. The body's output and exit code are what the kiosk
        // gets as the answer.
        File.WriteAllText(path, $"#!/bin/sh\nprintf '%s ' \"$@\" > '{_dir}/args'\ncat > '{_dir}/text'\n{body}\n");
        // Without the execute bit the script could not be started; Windows has no such file modes,
        // and the call would throw there.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        KVNative.bind(new DesktopTts(path, DesktopTts.espeakArguments));
    }

    /// <summary>A speech program answering with silence of the given length as a WAV sound.</summary>
    private AudioClip BindSpeaking(float seconds)
    {
        // At 8000 samples a second, 0.5 seconds makes 4000 samples. Tests that stop a reading ask
        // for 30 seconds, so that the sound cannot have ended by itself first.
        var clip = AudioClip.FromSamples("speech", new float[(int)(seconds * 8000)], 8000);
        var wav = Path.Combine(_dir, "speech.wav");
        clip.SaveWav(wav);
        BindProgram($"cat '{wav}'");
        return clip;
    }

    /// <summary>
    /// Boots the kiosk, picks the centred stick and confirms it, then returns the result panel so
    /// that a test can compare its labels with the spoken text. A speech program has to be bound
    /// before this call.
    /// </summary>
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
        // The log keeps the lines of earlier readings, so the wait is for one more than before the
        // tap, not for any such line.
        var asked = Lines("read aloud: reading").Count;
        _w.Host.TapWidget(button);
        _w.Host.Until(() => Lines("read aloud: reading").Count > asked, "the tap asked for no reading");
    }

    /// <summary>
    /// Requires just one voice: a second one would mean that two readings sound at once.
    /// </summary>
    private void Playing(int panel)
    {
        _w.Host.Until(() => Tts.playingVoices.Count == 1, "the reading did not start playing");
        Assert.True(Speech(panel).reading);
        Assert.True(Tts.playingVoices.Single().IsPlaying);
    }

    /// <summary>
    /// Waits until nothing is pending, which covers a reading stopped by a tap, one played out and
    /// one that failed. Then neither a voice nor the panel's reading flag may be left.
    /// </summary>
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
        // The voice must still play after 60 frames, so that the silence further down is the work
        // of the second tap.
        _w.Host.StepFrames(60);
        Assert.True(voice.IsPlaying);

        _w.Host.TapWidget(DivinationPanelBuilder.ReadAloudName);
        Silent(DivinationPanel);
        Assert.False(voice.IsPlaying);
        // Stopping by a tap must not be logged as a failure of the speech program.
        Assert.Empty(Lines("failed"));
    }

    [Fact]
    public void A_reading_that_has_played_ends_by_itself_and_a_tap_reads_again()
    {
        // Short enough to play out within the 60 frames stepped below, with no tap to stop it.
        BindSpeaking(0.5f);
        ToStickResult();
        TapToRead(DivinationPanelBuilder.ReadAloudName);
        Playing(DivinationPanel);
        _w.Host.StepFrames(60);
        Silent(DivinationPanel);

        // A second reading shows that the first one's natural end left the button ready to start,
        // not waiting to stop.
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
        // Checked at once, without waiting for silence: by the time the analysis has settled, the
        // old reading must already be over.
        Assert.Empty(Tts.playingVoices);
        Assert.False(Speech(DivinationPanel).reading);

        var analysis = _w.Scene!.Panels[AnalysisPanel]!.GetComponent<analysisPanel>()!;
        TapToRead(AnalysisPanelBuilder.ReadAloudName);
        Playing(AnalysisPanel);
        var text = File.ReadAllText(Path.Combine(_dir, "text"));
        // The spoken text may go on after the caption and content, so only its start is compared.
        // The file holds the analysis because the second reading overwrote the first.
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
        // Waits for the closing panel to be shown, not settled: the reading has to be over as soon
        // as it appears.
        _w.Host.Until(() => _w.Shown(ClosingPanel), "no closing panel");
        Assert.Empty(Tts.playingVoices);
        Assert.False(Speech(DivinationPanel).reading);
    }

    /// <summary>
    /// Three ways to fail: an exit code other than 0, output that is no WAV sound, and a program
    /// that ends well but writes nothing. The last two are reported alike.
    /// </summary>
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
        // One more line for the second attempt: a failure is logged once per reading and does not
        // keep the next tap from trying again.
        Assert.Equal(2, Lines("failed").Count);
    }

    [Fact]
    public void A_speech_program_that_cannot_start_fails_the_reading_in_one_line()
    {
        // Nothing exists at this path, so the failure comes from starting the process, not from
        // what it answers.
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
        // The precondition of this test: no speech program is bound, and the boot below has to
        // cope with that.
        Assert.Null(KVNative.tts);
        ToStickResult();
        Assert.False(_w.Scene!.Panels[DivinationPanel]!.FindChild(DivinationPanelBuilder.ReadAloudName)!.ActiveSelf);
        _w.Host.TapWidget("000");
        _w.Host.Until(() => _w.Settled(AnalysisPanel), "no analysis");
        Assert.False(_w.Scene.Panels[AnalysisPanel]!.FindChild(AnalysisPanelBuilder.ReadAloudName)!.ActiveSelf);
        // Two panels hide their button for the same reason, but the log may say so only once.
        var why = Assert.Single(Lines("reading aloud is unavailable"));
        Assert.Contains("espeak-ng is not installed", why);
    }

    /// <summary>The read-aloud button's word now.</summary>
    private string Word(int panel, string button) =>
        _w.Scene!.Panels[panel]!.FindChild(button)!.GetComponentInChildren<Label>(true)!.Text;

    [Fact]
    public void In_large_text_a_result_reads_itself_when_it_shows_stops_when_left_and_a_tap_stops_it()
    {
        BindSpeaking(30);
        _w.BootToMenu();
        // Switches to large text from the menu, as a visitor would, before the walk begins.
        _w.Host.TapAndWait(MenuPanelBuilder.ElderName);
        Assert.True(ElderMode.on);
        var seen = new List<string>();
        var output = new StringWriter();
        // SelfTest walks one visit by itself and calls stepDone after a step, so the checks run in
        // the middle of the visit. A step is recognised by the end of its name.
        var walk = new SelfTest(_w.Host, _w.Scene!, output)
        {
            rounds = 1,
            stepDone = step =>
            {
                if (step.EndsWith("the stick result lists the kinds of question", StringComparison.Ordinal))
                {
                    // nobody tapped: it reads the poem and its explanation by itself
                    Playing(DivinationPanel);
                    var result = _w.Scene!.Panels[DivinationPanel]!.GetComponent<divinationPanel>()!;
                    Assert.Equal(result.m_LabPoem!.Text + "\n" + result.m_LabExplanation!.Text, File.ReadAllText(Path.Combine(_dir, "text")));
                    Assert.Equal(KioskText.get(readAloud.c_StopKey), Word(DivinationPanel, DivinationPanelBuilder.ReadAloudName));
                    seen.Add("result");
                }
                else if (step.EndsWith("open the first kind of question", StringComparison.Ordinal))
                {
                    // the stick result's reading ended with it, and the analysis reads its own
                    Assert.False(Speech(DivinationPanel).reading);
                    // Going from the result to the analysis hands the speech over: the old reading
                    // has ended, a new one plays without a tap, and there is still just one voice.
                    Playing(AnalysisPanel);
                    Assert.Single(Tts.playingVoices);
                    _w.Host.TapWidget(AnalysisPanelBuilder.ReadAloudName);
                    Silent(AnalysisPanel);
                    // Once stopped, the button offers reading again; while a reading runs it
                    // carries the stop word.
                    Assert.Equal(KioskText.get(readAloud.c_ReadKey), Word(AnalysisPanel, AnalysisPanelBuilder.ReadAloudName));
                    seen.Add("analysis");
                }
                else if (step.EndsWith("confirm leaving", StringComparison.Ordinal))
                {
                    Assert.Empty(Tts.playingVoices);
                    Assert.False(Speech(DivinationPanel).reading);
                    seen.Add("left");
                }
            },
        };
        // The walk returns null when it succeeds; otherwise its own output becomes the failure
        // message.
        Assert.True(walk.run(["gaaicim"]) is null, output.ToString());
        // Guards the checks inside stepDone. If a step were renamed, its branch would be skipped
        // without a sound, and this list would come out short.
        Assert.Equal(["result", "analysis", "left"], seen);
        Assert.Equal(3, Lines("read aloud: reading").Count);   // the result, the analysis, the result again after the rating
    }

    [Fact]
    public void Out_of_large_text_a_result_waits_for_a_tap()
    {
        BindSpeaking(30);
        ToStickResult();
        // Time enough for a reading to start by itself, so that its absence means something.
        _w.Host.StepSeconds(2);
        Assert.False(Speech(DivinationPanel).reading);
        Assert.Empty(Lines("read aloud: reading"));
    }

    [Fact]
    public void Without_a_voice_for_the_visits_language_the_buttons_are_hidden_and_the_log_says_why_once()
    {
        var path = Path.Combine(_dir, "espeak-ng");
        File.WriteAllText(path, "#!/bin/sh\nexit 0\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The program is there but its voices are English, Japanese and Vietnamese only, and the
        // visit is in zh-TW. The buttons are hidden just as they are without a program, but the
        // log gives another reason.
        KVNative.bind(new DesktopTts(path, DesktopTts.espeakArguments, ["en-gb", "ja", "vi"]));
        ToStickResult();
        Assert.False(_w.Scene!.Panels[DivinationPanel]!.FindChild(DivinationPanelBuilder.ReadAloudName)!.ActiveSelf);
        _w.Host.TapWidget("000");
        _w.Host.Until(() => _w.Settled(AnalysisPanel), "no analysis");
        Assert.False(_w.Scene.Panels[AnalysisPanel]!.FindChild(AnalysisPanelBuilder.ReadAloudName)!.ActiveSelf);
        var why = Assert.Single(Lines("reading aloud is unavailable"));
        Assert.Contains("no voice for zh-TW", why);
    }

    /// <summary>
    /// Both Chinese entries share the voice cmn, and a visit with no language entry falls back to
    /// it as well. The test runs the two steps together: speechLanguage turns the entry into a
    /// language, and espeakArguments turns that into the voice argument.
    /// </summary>
    [Theory]
    [InlineData("zht", "cmn")]
    [InlineData("zhs", "cmn")]
    [InlineData("en", "en")]
    [InlineData("ja", "ja")]
    [InlineData("ko", "ko")]
    [InlineData("vi", "vi")]
    [InlineData(null, "cmn")]
    public void The_voice_follows_the_visits_language(string? entry, string voice)
    {
        Assert.Equal(["-v", voice, "--stdin", "--stdout"], DesktopTts.espeakArguments(readAloud.speechLanguage(entry)));
    }

    [Theory]
    [InlineData("zh-TW", true)]
    [InlineData("zh-CN", true)]
    [InlineData("en", true)]
    [InlineData("ja", true)]
    [InlineData("ko", false)]
    [InlineData("vi", false)]
    public void The_voices_come_from_the_speech_programs_own_list(string language, bool has)
    {
        // The Mandarin row is listed as cmn, and "zh" stands only in its last column, as (zh 5).
        // The plain "en" likewise comes from the extra column of the en-gb row. The parser
        // therefore has to read both columns.
        const string listing = """
            Pty Language       Age/Gender VoiceName          File                 Other Languages
             5  af              --/M      Afrikaans          gmw/af
             5  cmn             --/M      Chinese_(Mandarin,_latin_as_English) sit/cmn              (zh-cmn 5)(zh 5)
             2  en-gb           --/M      English_(Great_Britain) gmw/en               (en 2)
             5  ja              --/M      Japanese           jpx/ja
            """;
        var voices = DesktopTts.parseVoices(listing);
        Assert.Contains("zh", voices);
        // zh-TW and zh-CN are not in the list themselves; they count as spoken because "zh" is.
        // Korean and Vietnamese have no row and no extra entry, so they are refused.
        Assert.Equal(has, new DesktopTts("espeak-ng", DesktopTts.espeakArguments, voices).hasVoice(language));
    }
}
