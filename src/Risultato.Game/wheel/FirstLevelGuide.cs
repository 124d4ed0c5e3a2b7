using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Localization;
using Risultato.Game.Seams;
using Risultato.Game.Save;

namespace Risultato.Game.Wheel;

/// <summary>
/// The very first level's teacher: a hand that drags across the tokens of the shortest clean answer,
/// over and over with a pause, under one line of explanation. It shows only on level 1 of a save that
/// has completed nothing and has never seen it, goes away at the first touch on the wheel (or the
/// first key played) and never comes back: the flag lives in its own saved record, "guide".
///
/// Lifecycle: Awake registers the record and reads the flag; the scene sets the visuals, which sit
/// over the wheel on the game screen. Update decides each frame whether the guide belongs on screen.
/// </summary>
public sealed class FirstLevelGuide : Component, ISaveable, IUpdatable
{
    public const string SaveIdGuide = "guide";
    public const string ShownKey = "shown";
    public const string CaptionKey = "guida_trascina";

    /// <summary>Shown while the language tables do not have the line yet.</summary>
    public const string FallbackCaption = "Drag across the numbers to make the result";

    public const float FadeTime = 0.3f;
    public const float RestTime = 0.35f;
    public const float SegmentTime = 0.55f;
    public const float PauseTime = 0.7f;

    public LetterWheel? wheel;
    public KeyboardPlay? keyboardPlay;

    /// <summary>Moves with the wheel (same place and scale); the hand moves inside it in wheel units.</summary>
    public RectTransform? container;
    public RectTransform? hand;
    public CanvasGroup? handGroup;
    public Text? caption;

    private bool shown;
    private bool visible;
    private float clock;
    private object? pathLevel;
    private bool noPath;
    private bool warnedNoAnswer;
    private readonly List<LetterUI> path = new(8);
    private Action<string>? languageListener;
    private Action? keyListener;

    public string SaveId => SaveIdGuide;
    public bool Shown => shown;
    public bool IsVisible => visible;
    public IReadOnlyList<LetterUI> Path => path;

    public SaveRecord Save() => new SaveRecord().Set(ShownKey, shown);

    protected override void Awake()
    {
        Scene.Game.SaveStore.Register(this);
        var record = Scene.Game.SaveStore.GetRecord(SaveIdGuide);
        shown = record != null && SaveRead.Bool(record[ShownKey]);
        SetVisible(false);
        languageListener = _ => RefreshCaption();
        Scene.Game.LanguageChanged += languageListener;
        if (keyboardPlay != null)
        {
            keyListener = Dismiss;
            keyboardPlay.KeyUsed += keyListener;
        }
    }

    protected override void OnDestroy()
    {
        if (languageListener != null) Scene.Game.LanguageChanged -= languageListener;
        if (keyboardPlay != null && keyListener != null) keyboardPlay.KeyUsed -= keyListener;
    }

    void IUpdatable.Update()
    {
        if (shown || wheel == null) return;
        if (visible && wheel.state == LetterWheel.State.Selecting)
        {
            Dismiss();
            return;
        }
        bool belongs = Belongs();
        if (belongs && !visible)
        {
            if (!BuildPath()) return;
            clock = 0;
            RefreshCaption();
            SetVisible(true);
        }
        else if (!belongs && visible)
        {
            SetVisible(false);
        }
        if (visible) Animate(Scene.Clock.DeltaTime);
    }

    /// <summary>Level 1 being played in a save with nothing completed, on the game screen, nothing in front.</summary>
    private bool Belongs()
    {
        var game = Scene.Game.Play;
        if (game == null || game.StateGame != StateGame.Livelli || !game.StartTimer) return false;
        if (Scene.Game.Progress.LastCompletedLevelNumber != 0) return false;
        var level = game.CurrentActiveLevel;
        if (level == null || level.levelData.GameLevelNumber != 1 || wheel!.levelActive != level) return false;
        if (Scene.Game.Screens.CurrentScreenId != ScreenId.Game || Scene.Game.Popups.AnyPopupOpen) return false;
        return wheel.letterUIs.Count > 0;
    }

    /// <summary>The hand follows the shortest answer that reads as left, operator, right.</summary>
    private bool BuildPath()
    {
        var level = wheel!.levelActive;
        // Asked every frame: a level already found to have no path to show is not solved again.
        if (ReferenceEquals(level, pathLevel)) return !noPath && path.Count > 0;
        pathLevel = level;
        path.Clear();
        noPath = true;
        var quiz = level?.Quiz;
        if (quiz == null) return false;
        var result = new Risultato.Rulebook.Solver().Solve(quiz.numbers, quiz.operatori, quiz.risultato);
        Risultato.Rulebook.Solution? best = null;
        foreach (var s in result.Solutions)
            if (s.IsClean) { best = s; break; }
        if (best == null)
        {
            if (!warnedNoAnswer) Scene.Log.Warning("[FirstLevelGuide] level 1 has no clean answer to show");
            warnedNoAnswer = true;
            return false;
        }
        foreach (var text in best.Tokens)
        {
            LetterUI? match = null;
            foreach (var token in wheel.letterUIs)
                if (token.Text == text && !path.Contains(token)) { match = token; break; }
            if (match == null) { path.Clear(); return false; }
            path.Add(match);
        }
        noPath = false;
        return true;
    }

    /// <summary>Fade in on the first token, rest, glide token to token, rest, fade out, pause, again.</summary>
    private void Animate(float deltaTime)
    {
        if (hand == null || path.Count == 0) return;
        if (container != null && wheel!.RectTransform != null)
        {
            container.AnchoredPosition = wheel.RectTransform.AnchoredPosition;
            container.LocalScale = wheel.RectTransform.LocalScale;
        }
        int segments = path.Count - 1;
        float moving = segments * SegmentTime;
        float cycle = FadeTime + RestTime + moving + RestTime + FadeTime + PauseTime;
        clock = (clock + deltaTime) % cycle;
        float t = clock;
        float alpha;
        Vector2 at;
        if (t < FadeTime + RestTime)
        {
            alpha = Math.Min(1f, t / FadeTime);
            at = PointOf(0);
        }
        else if ((t -= FadeTime + RestTime) < moving)
        {
            int s = Math.Min(segments - 1, (int)(t / SegmentTime));
            float u = (t - s * SegmentTime) / SegmentTime;
            u = u * u * (3f - 2f * u);
            at = Vector2.Lerp(PointOf(s), PointOf(s + 1), u);
            alpha = 1f;
        }
        else
        {
            t -= moving;
            at = PointOf(segments);
            alpha = t < RestTime ? 1f : t < RestTime + FadeTime ? 1f - (t - RestTime) / FadeTime : 0f;
        }
        hand.AnchoredPosition = at;
        if (handGroup != null) handGroup.alpha = alpha;
    }

    private Vector2 PointOf(int index) => path[index].RectT.AnchoredPosition;

    /// <summary>Hides the guide for good and writes the flag at once.</summary>
    public void Dismiss()
    {
        if (shown || !visible) return;
        shown = true;
        SetVisible(false);
        Scene.Game.SaveStore.Write();
    }

    private void SetVisible(bool on)
    {
        visible = on;
        if (container != null && container.GameObject.ActiveSelf != on) container.GameObject.SetActive(on);
        if (caption != null && caption.GameObject.ActiveSelf != on) caption.GameObject.SetActive(on);
    }

    private void RefreshCaption()
    {
        if (caption == null) return;
        string line = Scene.Game.Localization.GetLocalizedValue(CaptionKey);
        caption.Content = string.IsNullOrEmpty(line) ? FallbackCaption : line;
        caption.ShortContent = Scene.Game.Localization.GetLocalizedValue(CaptionKey + LocalizedText.ShortSuffix);
    }
}
