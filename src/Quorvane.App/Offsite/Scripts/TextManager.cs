using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Animation;
using Quorvane.Engine.Core;
using Quorvane.Engine.Mathematics;
using Quorvane.Engine.Randomness;
using Quorvane.Engine.Rendering;

namespace Quorvane.App.Offsite.Scripts;

/// <summary>
/// Drives the off-site texts: one group of four sayings at a time, each group with one of four
/// movements ("Rise", "Scaling Up", "Mirror Twist", "Spin") played by the animation state machine on
/// this object. The movement order and the group order are drawn once, movements first, on the app's
/// global random generator; both then repeat cyclically. The animations move and fade the slots; this
/// component chooses what is shown, lays it out, keeps opacity and the scaling in step every frame,
/// and after the animations gives each reflection slot its text slot's pose, which the mirror camera
/// then sees as that text's mirror image.
/// </summary>
public sealed class TextManager : Component
{
    /// <summary>The animated property that drives <see cref="textOpacity"/>.</summary>
    public static readonly AnimatedFloat TextOpacityProperty = AnimatedFloat.Of<TextManager>("TextManager.textOpacity", (m, v) => m.textOpacity = v);

    /// <summary>The animated property that drives <see cref="textScaling"/>.</summary>
    public static readonly AnimatedFloat TextScalingProperty = AnimatedFloat.Of<TextManager>("TextManager.textScaling", (m, v) => m.textScaling = v);

    public const int TRUISMS_PER_GROUP = 4;

    /// <summary>The movement numbers in order: the list that is shuffled.</summary>
    public static readonly int[] INDEX_ARRAY = [0, 1, 2, 3];

    /// <summary>The animation state of each movement number.</summary>
    public static readonly string[] MovementStates = ["Rise", "Scaling Up", "Mirror Twist", "Spin"];

    private const string RiseSeparator = "\n\n\n";

    private int selectedMovement;
    private int[] shuffledIndices = [];
    private int movementIndex;
    private string[][] shuffledArray = [];
    private int textIndex;
    private string[] textGroup = [];
    private int truismIndex;
    private string text = "";
    private AnimationMachine? _animator;

    /// <summary>The first movement when <see cref="sequential"/> is set.</summary>
    public int initialMovement { get; set; }

    /// <summary>Movements follow each other in number order instead of the shuffled order.</summary>
    public bool sequential { get; set; }

    /// <summary>When set, the app's random generator starts again from this seed just before the orders are drawn, so they are known in advance.</summary>
    public int? seed { get; set; }

    /// <summary>The four text slots; slot 0 also serves the single-text movements.</summary>
    public WorldText[] textMesh { get; set; } = [];

    /// <summary>The four reflection slots; slot k always shows the string of text slot k.</summary>
    public WorldText[] reflectionTextMesh { get; set; } = [];

    /// <summary>The geometry that clips the rising text; shown only during "Rise".</summary>
    public SceneObject? masks { get; set; }

    /// <summary>Alpha of every text and reflection object (0 to 1); animated.</summary>
    public float textOpacity { get; set; } = 1f;

    /// <summary>Height of one text line in the slots' layout units.</summary>
    public float lineHeight { get; set; } = 1f;

    /// <summary>Empty lines between the stacked texts of "Mirror Twist".</summary>
    public int linesBetweenTruisms { get; set; } = 1;

    /// <summary>Uniform scale of the slots during "Mirror Twist"; animated.</summary>
    public float textScaling { get; set; } = 1f;

    /// <summary>The movement now shown.</summary>
    public int SelectedMovement => selectedMovement;

    /// <summary>The movement order drawn at preparation.</summary>
    public IReadOnlyList<int> ShuffledIndices => shuffledIndices;

    /// <summary>The group order drawn at preparation (the table's own group arrays, reordered).</summary>
    public IReadOnlyList<string[]> ShuffledGroups => shuffledArray;

    public int MovementIndex => movementIndex;

    public int TextIndex => textIndex;

    /// <summary>The group now shown.</summary>
    public IReadOnlyList<string> TextGroup => textGroup;

    /// <summary>The text of the group now shown by a single-text movement.</summary>
    public int TruismIndex => truismIndex;

    /// <summary>The string "Rise" or the single-text movements last put into slot 0.</summary>
    public string CurrentText => text;

    /// <summary>Whether the preparation has run (before the first frame).</summary>
    public bool Prepared { get; private set; }

    /// <summary>The state name of a movement number, or null outside 0 to 3.</summary>
    public static string? MovementName(int movement) => movement is >= 0 and < 4 ? MovementStates[movement] : null;

    protected override void OnFirstFrame() => Prepare();

    /// <summary>
    /// Draws the movement order, then the group order, and points at the first of each. Runs once,
    /// before the first frame; nothing is shown until <see cref="StartAnimation"/>.
    /// </summary>
    public void Prepare()
    {
        if (Prepared)
        {
            return;
        }

        Prepared = true;
        _animator = Find<AnimationMachine>();
        if (seed is { } s)
        {
            Random.Reseed(s);
        }

        shuffledIndices = Reshuffle(INDEX_ARRAY);
        selectedMovement = sequential ? initialMovement : shuffledIndices[movementIndex];
        shuffledArray = Reshuffle(OffsiteTexts.In(Runtime));
        textIndex = 0;
        textGroup = shuffledArray[0];
    }

    /// <summary>Starts the current movement from its set-up (again, when called twice).</summary>
    public void StartAnimation()
    {
        Prepare();
        InitMovement();
    }

    /// <summary>Goes on to the next group and the next movement, and starts it.</summary>
    public void NextText()
    {
        Prepare();
        textIndex = (textIndex + 1) % shuffledArray.Length;
        textGroup = shuffledArray[textIndex];
        if (sequential)
        {
            selectedMovement = (selectedMovement + 1) % 4;
        }
        else
        {
            movementIndex = (movementIndex + 1) % 4;
            selectedMovement = shuffledIndices[movementIndex];
        }

        InitMovement();
    }

    /// <summary>The end of one text's pass in "Scaling Up" or "Spin": the next text of the group. Ignored otherwise.</summary>
    public void OnAnimationEnd()
    {
        if (selectedMovement is not (1 or 3))
        {
            return;
        }

        truismIndex = (truismIndex + 1) % TRUISMS_PER_GROUP;
        NextTruism();
    }

    /// <summary>Sets the opacity and applies it at once.</summary>
    public void SetOpacity(float opacity)
    {
        textOpacity = opacity;
        UpdateOpacity();
    }

    protected override void OnFrame()
    {
        switch (selectedMovement)
        {
            case 1:
            case 3:
                UpdateOpacity();
                break;
            case 2:
                UpdateOpacity();
                UpdateScaling();
                break;
        }
    }

    // After the movements' animations have posed the texts for this frame: each reflection slot
    // takes its text slot's pose, so that the mirror camera, at the mirror image of the AR camera
    // about the water, sees in it the mirror image of the text as it stands now (a turn about the
    // vertical axis, a spin about the viewing axis, the rise, the growth).
    protected override void OnFrameSettled() => MirrorTexts();

    /// <summary>Gives every reflection slot its text slot's local position, rotation and scale.</summary>
    public void MirrorTexts()
    {
        var n = Math.Min(textMesh.Length, reflectionTextMesh.Length);
        for (var k = 0; k < n; k++)
        {
            var from = textMesh[k].Transform;
            var to = reflectionTextMesh[k].Transform;
            to.LocalPosition = from.LocalPosition;
            to.LocalRotation = from.LocalRotation;
            to.LocalScale = from.LocalScale;
        }
    }

    private void InitMovement()
    {
        truismIndex = 0;
        Log.Info("---- Selected movement: " + selectedMovement.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ResetReflectionTwist();
        textScaling = 1f;
        UpdateScaling();
        switch (selectedMovement)
        {
            case 0:
                InitRise();
                break;
            case 1:
                InitScalingUp();
                break;
            case 2:
                InitMirrorTwist();
                break;
            case 3:
                InitSpin();
                break;
            default:
                return;
        }

        _animator?.JumpTo(MovementStates[selectedMovement]);
    }

    private void InitRise()
    {
        SetActiveFirst();
        masks?.Active = true;
        SetVerticalAlignment(VerticalAlignment.Top);
        textOpacity = 1f;
        UpdateOpacity();
        text = string.Join(RiseSeparator, textGroup);
        textMesh[0].Text = text;
        reflectionTextMesh[0].Text = text;
    }

    private void InitScalingUp() => InitOneTextAtATime();

    private void InitMirrorTwist()
    {
        SetActiveAll();
        masks?.Active = false;
        SetVerticalAlignment(VerticalAlignment.Top);
        textOpacity = 0f;
        UpdateOpacity();
        for (var k = 0; k < TRUISMS_PER_GROUP; k++)
        {
            textMesh[k].Text = textGroup[k];
            reflectionTextMesh[k].Text = textGroup[k];
        }

        // Slot 0 stays where the scene put it; each later slot goes below the previous text and
        // the empty lines between texts. The fourth text's own height is never needed.
        var y = 0f;
        for (var i = 0; i < TRUISMS_PER_GROUP - 1; i++)
        {
            var lines = CountLines(textGroup[i]);
            y -= lineHeight * (lines + linesBetweenTruisms);
            var position = new Vector3(0f, y, textMesh[i + 1].Transform.LocalPosition.Z);
            textMesh[i + 1].Transform.LocalPosition = position;
            reflectionTextMesh[i + 1].Transform.LocalPosition = position with { Z = reflectionTextMesh[i + 1].Transform.LocalPosition.Z };
        }
    }

    private void InitSpin() => InitOneTextAtATime();

    // "Scaling Up" and "Spin" show the group's texts one after another in the first slot, centred.
    private void InitOneTextAtATime()
    {
        SetActiveFirst();
        masks?.Active = false;
        SetVerticalAlignment(VerticalAlignment.Middle);
        textOpacity = 0f;
        UpdateOpacity();
        NextTruism();
    }

    private void NextTruism()
    {
        text = textGroup[truismIndex];
        textMesh[0].Text = text;
        reflectionTextMesh[0].Text = text;
    }

    /// <summary>The number of parts of a string split at every line feed, empty parts included.</summary>
    public static int CountLines(string s)
    {
        var n = 1;
        foreach (var c in s)
        {
            if (c == '\n')
            {
                n++;
            }
        }

        return n;
    }

    private void SetActiveFirst()
    {
        for (var i = 0; i < textMesh.Length; i++)
        {
            textMesh[i].SceneObject.Active = i == 0;
        }

        for (var i = 0; i < reflectionTextMesh.Length; i++)
        {
            reflectionTextMesh[i].SceneObject.Active = i == 0;
        }
    }

    private void SetActiveAll()
    {
        foreach (var t in textMesh)
        {
            t.SceneObject.Active = true;
        }

        foreach (var t in reflectionTextMesh)
        {
            t.SceneObject.Active = true;
        }
    }

    // A reflection is aligned as its text is, or it would hang apart from its text's mirror image.
    private void SetVerticalAlignment(VerticalAlignment alignment)
    {
        for (var k = 0; k < TRUISMS_PER_GROUP; k++)
        {
            textMesh[k].VerticalAlignment = alignment;
            reflectionTextMesh[k].VerticalAlignment = alignment;
        }
    }

    private void UpdateOpacity()
    {
        var color = new Color(1f, 1f, 1f, textOpacity);
        foreach (var t in textMesh)
        {
            t.Color = color;
        }

        foreach (var t in reflectionTextMesh)
        {
            t.Color = color;
        }
    }

    private void UpdateScaling()
    {
        var scale = new Vector3(textScaling, textScaling, 1f);
        for (var k = 0; k < TRUISMS_PER_GROUP; k++)
        {
            textMesh[k].Transform.LocalScale = scale;
            reflectionTextMesh[k].Transform.LocalScale = scale;
        }
    }

    private void ResetReflectionTwist()
    {
        for (var k = 0; k < TRUISMS_PER_GROUP; k++)
        {
            reflectionTextMesh[k].Transform.LocalRotation = Quaternion.Identity;
        }
    }

    /// <summary>
    /// A shuffled copy: for i = 0 to n-1 draw j with i &lt;= j &lt; n from the app's generator and
    /// swap elements i and j (n draws; the last always yields n-1).
    /// </summary>
    private int[] Reshuffle(int[] source) => Shuffle(source, Random);

    private string[][] Reshuffle(string[][] source) => Shuffle(source, Random);

    private static T[] Shuffle<T>(T[] source, RandomSource random)
    {
        var copy = (T[])source.Clone();
        for (var i = 0; i < copy.Length; i++)
        {
            var j = random.Range(i, copy.Length);
            (copy[i], copy[j]) = (copy[j], copy[i]);
        }

        return copy;
    }
}
