using System.Globalization;
using System.Numerics;
using System.Text;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Seams;
using Risultato.Game.UIKit;

namespace Risultato.Game.Wheel;

/// <summary>
/// The play field: the target number, the quiz's number tokens on a circle and its operators in the
/// centre or in a row below, the line through the selected tokens, and the advanced pack's tricks.
///
/// Lifecycle: the game controller calls <see cref="Initialize"/> once while the scene wakes, subscribes to
/// <see cref="OnSelectedNumbersUpdated"/> and <see cref="OnNumberSelected"/>, then calls <see cref="Setup"/>
/// for every quiz. Finger events arrive through the engine's pointer handlers; the wheel's routines run
/// until they end or until the controller stops them (<see cref="StopAllWheelRoutines"/>).
/// Token positions are anchored positions in the wheel's own frame: origin at its centre, y up.
/// </summary>
public sealed partial class LetterWheel : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IUpdatable
{
    public enum State { Idle = 0, Selecting = 1 }

    public const int OperatorFontSize = 200;
    public const float OperatorIndicatorSize = 120f;
    public const float OperatorRowY = -410f;
    /// <summary>
    /// Slots lie 120 apart, the side of an operator's indicator, so neighbouring indicators meet
    /// without overlapping.
    /// </summary>
    public static readonly float[] OperatorRowX = { -170f, -50f, 70f, 190f };

    public UILine? uiLine;
    public Template? letterUITemplate;
    public Image? letterWheelContainer;
    public GameObject? timerContainer;
    public GameObject? risultatoContainer;
    public Text? txtOttieniRisultato;
    public Text? txtHelpHints;

    /// <summary>
    /// A line under the buttons that says, with reduced motion, what the advanced pack just did to the wheel at once
    /// (shuffled it, hid numbers), since no motion shows it.
    /// </summary>
    public Text? txtInstantChange;
    public Text? txtTimer;
    public GameObject? operatorBackground;
    public GameObject? btnPreview;
    /// <summary>The "=?" caption on the preview switch, recoloured with it.</summary>
    public Text? previewCaption;
    /// <summary>
    /// Reach around a token's centre, in the wheel's own units; a point exactly at this distance
    /// still counts.
    /// </summary>
    public float selectThreshold;
    public bool lineFollowsFinger;
    public Color normalTextColor = Color.Black;
    public Color selectedTextColor = Color.White;
    public List<GameObject> sfida60HideBtn = new();
    public List<ScaleInfo> scaleInfos = new();

    public ActiveLevel? levelActive;
    public ObjectPool? letterUIPool;
    public List<LetterUI> letterUIs = new();
    public List<LetterUI> selectedLetterUIs = new();
    /// <summary>
    /// Indexed by the number of characters in a token, as is the table of indicator sides below.
    /// "125" gets font size 210 and a side of 200; texts longer than seven characters use the last
    /// entry.
    /// </summary>
    public int[] fontSizeNumber = { 0, 270, 250, 210, 180, 170, 140, 130 };
    public int[] fontSizeNumberSelected = { 0, 140, 160, 200, 200, 250, 230, 240 };
    public State state = State.Idle;
    public bool isAnimatingLetters;
    public List<string> operatori = new();
    public int risultato;
    public bool letterToFade;
    public List<Vector2> positionOperator = new(4);
    /// <summary>
    /// Index in letterUIs of the row operator now in the centre, or -1 for none. It is only
    /// meaningful for the current tokens, so CreateNumbers resets it.
    /// </summary>
    public int indexOperatoreScelto = -1;
    /// <summary>
    /// The row slot the centre operator came from, to which it returns when another takes its
    /// place.
    /// </summary>
    public Vector2 posizionOperatoreScelto;

    public event Action<string, int>? OnNumberSelected;
    public event Action<string, int>? OnSelectedNumbersUpdated;

    // Reused so that a drag step allocates nothing.
    private readonly List<Vector2> selectedPositions = new(16);
    private readonly StringBuilder expressionBuilder = new(32);
    private string expressionText = "";
    /// <summary>
    /// Set whenever the selection changes and cleared when expressionText is rebuilt; a change that
    /// leaves it unset would make GetSelectedNumber return the old text.
    /// </summary>
    private bool expressionDirty;

    /// <summary>Number of operator tokens of the current quiz.</summary>
    public int OperatorCount => operatori.Count;

    /// <summary>Height of the target's box in the challenge, canvas units from the game screen's reference point.</summary>
    public const float ChallengeTargetY = -170f;

    /// <summary>Number of number tokens of the current quiz (they come first in <see cref="letterUIs"/>).</summary>
    public int NumberCount => Math.Max(0, letterUIs.Count - operatori.Count);

    /// <summary>
    /// Must run before Setup. Without a template the pool stays null, and CreateNumbers then
    /// returns without making tokens.
    /// </summary>
    public void Initialize()
    {
        if (letterUITemplate == null)
        {
            Scene.Log.Error("[LetterWheel] no token template");
            return;
        }
        var container = ObjectPool.CreatePoolContainer(Transform, "pool_container");
        letterUIPool = new ObjectPool(letterUITemplate, 3, container);
        letterUIs.Clear();
        selectedLetterUIs.Clear();
    }

    public void Setup(ActiveLevel level)
    {
        // A press whose release never came (the screen was left with the finger down) ends here.
        state = State.Idle;
        levelActive = level;
        var quiz = level.Quiz;
        if (quiz == null)
        {
            Scene.Log.Error("[LetterWheel] level " + level.levelData.GameLevelNumber + " has no quiz");
            return;
        }
        risultato = quiz.risultato;

        string[] numbers = quiz.numbers.Split(' ');
        operatori.Clear();
        operatori.AddRange(quiz.operatori.Split(' '));

        var packColor = level.packInfo.color;
        if (letterWheelContainer != null) letterWheelContainer.Color = level.packInfo.colorWheel;

        positionOperator = new List<Vector2>(4);
        for (int j = 0; j < OperatorRowX.Length; j++) positionOperator.Add(new Vector2(OperatorRowX[j], OperatorRowY));

        if (txtOttieniRisultato != null) txtOttieniRisultato.Content = risultato.ToString(CultureInfo.InvariantCulture);

        if (Scene.Game.Play.StateGame == StateGame.Sfida20x60s)
        {
            if (txtTimer != null) txtTimer.FontSize = 160;
            if (timerContainer != null) timerContainer.Transform.LocalPosition = new Vector3(0, 400, 0);
            // The target sits clear of the wheel's rim, under the countdown.
            if (risultatoContainer != null) risultatoContainer.Transform.LocalPosition = new Vector3(0, ChallengeTargetY, 0);
            SetAll(sfida60HideBtn, false);
        }
        else
        {
            if (timerContainer != null) timerContainer.Transform.LocalPosition = new Vector3(0, 600, 0);
            if (txtTimer != null) txtTimer.FontSize = 80;
            if (risultatoContainer != null) risultatoContainer.Transform.LocalPosition = new Vector3(0, 380, 0);
            StartWheelRoutine(HelpHintsRoutineName, HelpHints());
            SetAll(sfida60HideBtn, true);
        }

        NumbersToFadeIn();
        SetPreviewResultButton();
        Scene.Game.Play.FindSolution(level);
        ClearSelectedNumbers();
        ResetNumberWheel();

        if (uiLine != null) uiLine.Color = packColor;

        var scaleInfo = GetScaleInfo(numbers.Length);
        if (scaleInfo != null) RectTransform!.SizeDelta = new Vector2(scaleInfo.rectTransformSize, scaleInfo.rectTransformSize);

        CreateNumbers(numbers, operatori, packColor);
    }

    private static void SetAll(List<GameObject> objects, bool active)
    {
        for (int i = 0; i < objects.Count; i++) objects[i]?.SetActive(active);
    }

    /// <summary>
    /// Appends to letterUIs, so ResetNumberWheel must have emptied it first. The parameter hides
    /// the field of the same name, but placement counts operators through the field; both must hold
    /// the same operators, as they do when Setup passes the field itself.
    /// </summary>
    public void CreateNumbers(IReadOnlyList<string> numbers, IReadOnlyList<string> operatori, Color packColor)
    {
        indexOperatoreScelto = -1;
        if (letterUIPool == null) return;

        for (int i = 0; i < numbers.Count; i++)
        {
            var text = numbers[i];
            int length = Math.Clamp(text.Length, 0, fontSizeNumber.Length - 1);
            float side = fontSizeNumberSelected[Math.Min(length, fontSizeNumberSelected.Length - 1)];
            letterUIs.Add(TakeToken(text, fontSizeNumber[length], packColor, side));
        }
        for (int i = 0; i < operatori.Count; i++)
            letterUIs.Add(TakeToken(operatori[i], OperatorFontSize, Color.Red, OperatorIndicatorSize));

        // Placement happens only in the Idle state, which Setup established at its start.
        // LevelHard follows because its effects work on tokens already in place.
        Scramble(false);
        LevelHard();
    }

    /// <summary>
    /// A pooled token may still carry the text, colours and indicator of an earlier quiz, so each
    /// is set again here. The position is left to Scramble.
    /// </summary>
    private LetterUI TakeToken(string text, int fontSize, Color indicatorColor, float indicatorSide)
    {
        var token = letterUIPool!.GetObject<LetterUI>(Transform);
        if (token.letterText != null)
        {
            token.letterText.Content = text;
            token.letterText.Color = normalTextColor;
            token.letterText.FontSize = fontSize;
        }
        if (token.selectedIndicator != null)
        {
            token.selectedIndicator.Color = indicatorColor;
            token.selectedIndicator.RectTransform!.SizeDelta = new Vector2(indicatorSide, indicatorSide);
            token.selectedIndicator.GameObject.SetActive(false);
        }
        return token;
    }

    /// <summary>
    /// Falls back to the last entry when no count matches: with entries for 3, 4 and 5, seven
    /// numbers use the entry for 5. An empty list gives null, and Setup then keeps the current
    /// size.
    /// </summary>
    public ScaleInfo? GetScaleInfo(int letterCount)
    {
        for (int i = 0; i < scaleInfos.Count; i++)
            if (scaleInfos[i].letterCount == letterCount) return scaleInfos[i];
        return scaleInfos.Count > 0 ? scaleInfos[^1] : null;
    }

    /// <summary>
    /// Spreads the slots evenly on the largest circle that fits, starting at the top. In a 600 by
    /// 500 wheel the radius is 250, four tokens stand 90 degrees apart and the first slot is (0,
    /// 250). A count of zero gives an empty list.
    /// </summary>
    public List<Vector2> GetNumberPositions(int letterCount)
    {
        var size = RectTransform!.Size;
        float radius = Math.Min(size.X, size.Y) / 2f;
        var positions = new List<Vector2>(letterCount);
        for (int i = 0; i < letterCount; i++)
        {
            float angle = 360f / letterCount * i;
            positions.Add(Vector2.Normalize(UIUtils.Rotate(Vector2.UnitY, angle)) * radius);
        }
        return positions;
    }

    public List<Vector2> PickRandomPositionsForNumbers()
    {
        int k = OperatorCount;
        int n = NumberCount;
        var positions = GetNumberPositions(n);
        if (positions.Count <= 1) return positions;

        var random = Scene.Random;
        // Six numbers and one operator give 50 swaps. With no more numbers than operators the
        // count is zero or negative, the loop is skipped and the slots stay in circle order.
        int swaps = (n - k) * 10;
        for (int s = 0; s < swaps; s++)
            Swap(positions, random.Range(0, n), random.Range(0, n));

        // Makes sure the first number leaves its place: if its new slot is within one unit of
        // where it stands, it trades with another. The early return above guarantees at least two
        // numbers, so letterUIs[0] exists.
        if (Vector2.Distance(positions[0], letterUIs[0].RectT.AnchoredPosition) < 1f)
        {
            // With no more numbers than operators the usual partner range is empty; any other slot will do.
            int upper = n - k > 1 ? n - k : n;
            Swap(positions, 0, random.Range(1, upper));
        }
        return positions;
    }

    public void Swap(List<Vector2> letterPositions, int index1, int index2)
    {
        (letterPositions[index1], letterPositions[index2]) = (letterPositions[index2], letterPositions[index1]);
    }

    public void Scramble() => Scramble(true);

    public void Scramble(bool animate)
    {
        HealAnimationFlag();
        if (state != State.Idle || isAnimatingLetters) return;

        var positions = PickRandomPositionsForNumbers();
        // Only a shuffle in play moves tokens the player has seen; a level's first placement is no change to announce.
        if (animate && Scene.Clock.ReducedMotion) AnnounceInstantChange(ShuffledKey);
        if (animate)
        {
            StartWheelRoutine(AnimatePositionsRoutineName, AnimateNumbersToPositions(positions));
            return;
        }

        int n = NumberCount;
        for (int i = 0; i < n && i < positions.Count; i++) letterUIs[i].RectT.AnchoredPosition = positions[i];

        int count = letterUIs.Count;
        if (OperatorCount > 1)
        {
            operatorBackground?.SetActive(true);
            for (int j = 0; j < 4 && count - 4 + j >= 0; j++)
            {
                var token = letterUIs[count - 4 + j];
                token.RectT.AnchoredPosition = positionOperator[j];
                if (token.letterText != null) token.letterText.Color = Color.White;
            }
        }
        else
        {
            operatorBackground?.SetActive(false);
            if (n < count) letterUIs[n].RectT.AnchoredPosition = Vector2.Zero;
        }
    }

    public void LevelHard()
    {
        if (Scene.Game.Play.StateGame == StateGame.Sfida20x60s) return;
        if (PackName() != "avanzato") return;
        switch (CategoryName())
        {
            case "1livello":
                InvokeWheel(ScrambleInvokeName, 0.2f, scrambleAction ??= Scramble);
                break;
            case "2livello":
                StartWheelRoutine(FadeRoutineName, AnimateNumbersToFade(1));
                break;
            case "3livello":
                StartWheelRoutine(FadeRoutineName, AnimateNumbersToFade(2));
                break;
        }
    }

    private Action? scrambleAction;

    public void ResetNumberWheel()
    {
        HideInstantChange();
        letterUIPool?.ReturnAllObjectsToPool();
        letterUIs.Clear();
        selectedLetterUIs.Clear();
        letterToFade = false;
    }

    public string PackName() => levelActive?.packInfo.packName ?? "";

    public string CategoryName()
    {
        if (levelActive == null) return "";
        var categories = levelActive.packInfo.categoryInfos;
        int index = levelActive.levelData.CategoryIndex;
        // An index outside the category list gives an empty name, which matches no case in
        // LevelHard.
        return index >= 0 && index < categories.Count ? categories[index].displayName : "";
    }

    /// <summary>A hidden wheel gets no release: the selection in progress is dropped.</summary>
    protected override void OnDisable()
    {
        state = State.Idle;
        // Unlike a release, this raises no OnNumberSelected, so a half-made expression is not
        // submitted.
        ClearSelectedNumbers();
    }

    void IUpdatable.Update()
    {
        // Diagnostic key: shows the numbers the advanced pack hid. Only in a debug session, never while typing.
        var input = Scene.Input;
        if (input.KeyboardCaptured || !Scene.Log.IsEnabled(LogLevel.Debug)) return;
        if (input.GetKeyDown(Key.A)) NumbersToFadeIn();
    }
}
