/*
 * Exercises pop-up messages and dialogs from the window object that owns them down to the taps
 * that close them. Each test creates a PopUpWindow, adds a message or dialog, steps the host so
 * that pending removals and timers take effect, and then looks for the surviving objects. Taps go
 * through UITestDriver, so whatever lies on top on the screen receives them. The constructor
 * registers the game's resources, installs a recording audio backend and sets the language, and
 * all of this has to be in place before a window is made.
 */
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Engine.UI;
using Zorvane.Game.Tests.core;
using UISettings = Zorvane.Game.UI.UISettings;

namespace Zorvane.Game.Tests.ui;

public sealed class PopUpTests : GameTest, IDisposable
{
    private readonly RecordingAudio audio = new();

    public PopUpTests()
    {
        GameBoot.Register();
        AudioSystem.Backend = audio;
        // The dialog test expects the answers "Да" and "Нет", which depend on this language.
        Application.SystemLanguage = SystemLanguage.Russian;
    }

    /// <summary>
    /// Naming IDisposable again on the class makes a call through the interface land here. The
    /// plain Dispose() inside binds to the inherited method, because an explicit interface member
    /// can't be called by its simple name, so there is no recursion.
    /// </summary>
    void IDisposable.Dispose()
    {
        // The backend is static and would otherwise keep recording for whatever test runs next.
        AudioSystem.Backend = null;
        Dispose();
    }

    /// <summary>
    /// The message template carries a PopUpMessage too, so the empty and single results below hold
    /// only while this search leaves templates out.
    /// </summary>
    private static PopUpMessage[] Messages() => EngineObject.FindObjectsOfType<PopUpMessage>();

    [Fact]
    public void The_settings_name_the_four_templates()
    {
        var settings = UISettings.Instance!;

        Assert.NotNull(settings.CanvasPrefab!.GetComponent<Canvas>());
        Assert.NotNull(settings.PopUpMessagePrefab!.GetComponent<PopUpMessage>());
        Assert.NotNull(settings.PopUpDialogPrefab!.GetComponent<PopUpDialog>());
        Assert.NotNull(settings.LoadScreenPrefab!.GetComponent<LoadScreen>());
        Assert.All([settings.CanvasPrefab, settings.PopUpMessagePrefab, settings.PopUpDialogPrefab, settings.LoadScreenPrefab], t => Assert.True(t.IsTemplate));
        // The settings and the resource path must lead to the same object, not to two equal
        // copies.
        Assert.Same(settings.PopUpMessagePrefab, Resources.Load<GameObject>(UITemplates.MessagePath));
    }

    [Fact]
    public void A_second_message_on_the_same_window_replaces_the_first_and_leaves_five_seconds_after_it_was_shown()
    {
        var window = new PopUpWindow("first");
        // Ages the first message by two seconds, so its remaining time differs clearly from that
        // of the second.
        Host.Step(2);

        var second = window.AddMessage("second")!;
        Host.Step(0.02);

        Assert.Equal(["second"], Messages().Select(m => m.GetComponentInChildren<Text>()!.Value));
        Assert.Same(second.GameObject, window.currentMessage);
        Assert.Equal("second", window.messageText!.Value);
        Assert.Same(window.canvas!.Transform, second.Transform.Parent);

        // The second message is now 4.52 s old and must still be there; the next 0.6 s takes it to
        // 5.12 s, past its five seconds.
        Host.Step(4.5);
        Assert.Single(Messages());
        Host.Step(0.6);
        Assert.Empty(Messages());
    }

    [Fact]
    public void Messages_of_two_windows_stack_on_their_own_canvases()
    {
        var first = new PopUpWindow("row one");
        var second = new PopUpWindow("row two");
        Host.Step(0.02);

        Assert.Equal(2, Messages().Length);
        Assert.NotSame(first.canvas, second.canvas);
    }

    [Fact]
    public void Tapping_a_message_removes_it_at_once_and_the_sound_plays_on_showing_and_on_the_tap()
    {
        var window = new PopUpWindow();
        var message = window.AddMessage("tap me")!;
        Host.Step(0.02);
        // The window was made without a text, so this one chime comes from AddMessage alone.
        Assert.Equal(1, audio.Plays("PopUpChime"));

        var hit = UITestDriver.Click(message);
        Host.Step(0.02);

        Assert.Same(message.GameObject, hit);
        Assert.Empty(Messages());
        Assert.Equal(2, audio.Plays("PopUpChime"));
    }

    [Fact]
    public void A_message_without_a_sound_source_shows_and_closes_silently()
    {
        var window = new PopUpWindow();
        var message = window.AddMessage("quiet")!;
        // The source goes away at once, after the message has been shown, so the single chime
        // counted at the end is the one from showing; neither PlaySound nor the tap may add
        // another.
        EngineObject.DestroyImmediate(message.GetComponent<AudioSource>());

        message.PlaySound();
        UITestDriver.Click(message);
        Host.Step(0.02);

        Assert.Empty(Messages());
        Assert.Equal(1, audio.Plays("PopUpChime"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_dialog_reports_its_answer_exactly_once_and_closes(bool yes)
    {
        var window = new PopUpWindow();
        var answers = new List<bool>();
        var dialog = window.AddDialog("Перезаписать?", null, answers.Add)!;
        Host.Step(0.02);
        var button = yes ? dialog.yesButton! : dialog.noButton!;

        UITestDriver.Click(button);
        // The second click follows with no frame in between, which is when a dialog that is
        // already closing could still answer again.
        UITestDriver.Click(button);
        Host.Step(0.02);

        Assert.Equal([yes], answers);
        Assert.Empty(EngineObject.FindObjectsOfType<PopUpDialog>());
        // A destroyed engine object converts to false although its reference may still be
        // non-null, so the condition turns both cases into a plain null for the assertion.
        Assert.Null(window.currentDialog ? window.currentDialog : null);
    }

    [Fact]
    public void A_dialog_without_a_callback_just_closes()
    {
        var dialog = new PopUpWindow().AddDialog("?", null, null)!;
        Host.Step(0.02);

        UITestDriver.Click(dialog.noButton!);
        Host.Step(0.02);

        Assert.Empty(EngineObject.FindObjectsOfType<PopUpDialog>());
    }

    [Fact]
    public void A_dialog_shows_its_question_its_picture_and_translated_answers()
    {
        var picture = new Sprite("save", 8, 8);
        var window = new PopUpWindow();
        var plain = window.AddDialog("Удалить сохранение?", null, _ => { })!;
        // With no picture passed, the dialog keeps the sprite of its template. It is read now
        // because the next dialog on this window replaces this one.
        var templatePicture = plain.image!.Sprite;
        Assert.NotNull(templatePicture);

        var pictured = window.AddDialog("Перезаписать?", picture, _ => { })!;
        Host.Step(0.02);

        Assert.Equal("Перезаписать?", pictured.messageText!.Value);
        Assert.Same(picture, pictured.image!.Sprite);
        Assert.Equal("Да", pictured.yesButton!.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("Нет", pictured.noButton!.GetComponentInChildren<Text>()!.Value);
        Assert.Single(EngineObject.FindObjectsOfType<PopUpDialog>());
    }

    [Fact]
    public void An_open_dialog_keeps_taps_off_the_widgets_under_it()
    {
        var clicks = 0;
        var underneath = UIFactory.CreateButton(UIFactory.CreateCanvas(), "Play", () => clicks++);
        var dialog = new PopUpWindow().AddDialog("?", null, null)!;
        Host.Step(0.02);

        UITestDriver.ClickAt(new Vector2(40f, 40f));
        // The button works by itself, so a count of 0 here means the dialog on top swallowed the
        // tap.
        UITestDriver.Click(underneath);
        Assert.Equal(0, clicks);

        UITestDriver.Click(dialog.yesButton!);
        Host.Step(0.02);
        // The same click gets through once the dialog is gone, which shows that the dialog and not
        // the button's position was what blocked it.
        UITestDriver.Click(underneath);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Init_sets_the_callback_and_the_question()
    {
        var dialog = new PopUpWindow().AddDialog("old", null, null)!;
        var answers = new List<bool>();

        // Init runs on a dialog that is already open and has no callback, so both the question and
        // the null callback have to be replaced.
        dialog.Init("new", null, answers.Add);
        dialog.OnYesButtonClick();

        Assert.Equal("new", dialog.messageText!.Value);
        Assert.Equal([true], answers);
    }

    [Fact]
    public void A_window_kept_across_a_scene_change_makes_itself_a_new_canvas()
    {
        var window = new PopUpWindow("before");
        LoadScene("Desert");
        // The window is a plain object and outlives the scene, but its canvas was destroyed with
        // it; the reference then converts to false.
        Assert.False(window.canvas);

        var message = window.AddMessage("after")!;

        Assert.True(window.canvas);
        Assert.Same(window.canvas!.Transform, message.Transform.Parent);
    }

    [Fact]
    public void Without_the_ui_settings_a_window_shows_nothing_and_says_why()
    {
        // Removed before the window is built, so the window and both Add calls have to cope
        // without the settings.
        Resources.Unregister(UITemplates.SettingsPath);

        var window = new PopUpWindow();
        var message = window.AddMessage("lost");
        var dialog = window.AddDialog("lost?", null, _ => { });
        Host.Step(0.02);

        Assert.Null(message);
        Assert.Null(dialog);
        // The canvas exists even so; only the message and the dialog come back as null.
        Assert.True(window.canvas);
        // The closing quote directly after the word ties the entry to the message, since the
        // dialog's text would read "lost?".
        Assert.Contains(Logs, l => l.Level == LogLevel.Error && l.Message.Contains("\"lost\"", StringComparison.Ordinal));
    }

    private sealed class RecordingAudio : IAudioBackend
    {
        /// <summary>
        /// Holds the names of the played clips in order, whether played as one-shots or not;
        /// volume, source, stopping and pausing leave no trace.
        /// </summary>
        private readonly List<string> played = new();

        public int Plays(string clip) => played.Count(p => p == clip);

        public void Play(AudioSource source, AudioClip clip, float volumeScale, bool oneShot) => played.Add(clip.Name);

        public void Stop(AudioSource source)
        {
        }

        public void SetPaused(AudioSource source, bool paused)
        {
        }
    }
}
