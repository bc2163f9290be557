using System.Numerics;
using Pedalora.Engine.Animation;
using Pedalora.Engine.Core;
using Pedalora.Engine.Rendering;
using Pedalora.Engine.UI;
using Pedalora.Game.Art;
using Pedalora.Game.Flow;

namespace Pedalora.Game.Templates.Ui;

/// <summary>The screen layers of a run: the score layer (best distance and coins) that slides in when
/// the opening sweep ends, and the tutorial prompt with its pressing finger.</summary>
public static class ScreenLayers
{
    public const string TutorialFingerState = "tutorial_finger_anim";
    /// <summary>How far above its place the score layer waits before it slides in, canvas units.</summary>
    public const float ScoreHiddenRise = 150f;
    public const float ScoreSlideSeconds = 0.45f;

    internal static readonly Color Shadow = new(0.11f, 0.21f, 0.34f, 0.35f);

    /// <summary>The score's caption ("BEST") over the sky.</summary>
    private static readonly TextStyle ScoreCaption = new() { FontSize = 24, Bold = true, Alignment = TextAnchor.MiddleLeft, OutlineWidth = 2.5f };

    /// <summary>The score's figures: large, bold, outlined and shadowed over the sky, on one line.</summary>
    private static readonly TextStyle ScoreFigures = new()
    {
        FontSize = 44,
        Bold = true,
        Alignment = TextAnchor.MiddleLeft,
        WordWrap = false,
        OutlineWidth = 3f,
        ShadowColor = Shadow,
        ShadowOffset = new Vector2(0, -3),
    };

    /// <summary>A line of the tutorial card: dark on the white card, without an outline.</summary>
    private static readonly TextStyle CardLine = new() { Color = Palette.TextOutline, Alignment = TextAnchor.UpperCenter };

    /// <summary>The score layer: "BEST" with the best distance at the top left, the coin icon and
    /// count at the top right. The state machine slides both in when "show_score_canvas" is set.</summary>
    public static ScoreController ScoreLayer(out GameObject canvasObject)
    {
        var art = ArtLibrary.Current;
        canvasObject = new GameObject("Score Canvas");
        canvasObject.AddComponent(new Canvas { SortOrder = 10, ScaleMode = CanvasScaleMode.ExpandToFitReference, MinimumRoom = Templates.Screens.ScreenKit.SmallestRoom });

        var best = canvasObject.CreateChild("Best");
        best.AddComponent<RectTransform>().Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(26, -18 + ScoreHiddenRise), new Vector2(300, 92));
        var flag = best.CreateChild("Icon");
        flag.AddComponent<RectTransform>().Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, -6), new Vector2(40, 40));
        var flagImage = flag.AddComponent<Image>();
        flagImage.Sprite = art.Get("icon-flag");
        flagImage.PreserveAspect = true;
        flagImage.RaycastTarget = false;
        var caption = best.CreateChild("Caption");
        caption.AddComponent<RectTransform>().Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(46, -8), new Vector2(200, 34));
        var captionText = ScoreCaption.AddTo(caption, "BEST");
        var value = best.CreateChild("Value");
        value.AddComponent<RectTransform>().Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(-6, -40), new Vector2(300, 52));
        var highscore = ScoreFigures.AddTo(value);

        var coins = canvasObject.CreateChild("Coins");
        coins.AddComponent<RectTransform>().Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-26, -20 + ScoreHiddenRise), new Vector2(240, 60));
        var icon = coins.CreateChild("Icon");
        icon.AddComponent<RectTransform>().Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(54, 54));
        var iconImage = icon.AddComponent<Image>();
        iconImage.Sprite = art.Get("icon-coin");
        iconImage.PreserveAspect = true;
        iconImage.RaycastTarget = false;
        var count = coins.CreateChild("Count");
        count.AddComponent<RectTransform>().Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-60, 0), new Vector2(180, 56));
        var coinText = (ScoreFigures with { Alignment = TextAnchor.MiddleRight }).AddTo(count);

        var animator = canvasObject.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime; // the sweep ends before the clock runs
        animator.Controller = ScoreAnimation();

        var score = canvasObject.AddComponent<ScoreController>();
        score.mScoreAnimator = animator;
        score.mHighscoreText = highscore;
        score.mBestCaption = captionText;
        score.mCoinText = coinText;
        return score;
    }

    /// <summary>"hidden" holds both groups above the screen; "shown" slides them down and holds.</summary>
    public static AnimatorController ScoreAnimation()
    {
        var c = new AnimatorController("score");
        c.AddBool(ScoreController.ShowParameter);
        float top = ScoreHiddenRise, t = ScoreSlideSeconds;
        var hiddenClip = new AnimationClip("score_hidden")
            .SetCurve("Best", AnimatedProperty.PositionY, AnimationCurve.Constant(-18 + top))
            .SetCurve("Coins", AnimatedProperty.PositionY, AnimationCurve.Constant(-20 + top));
        var shownClip = new AnimationClip("score_shown")
            .SetCurve("Best", AnimatedProperty.PositionY, new AnimationCurve(new Keyframe(0, -18 + top), new Keyframe(t * 0.7f, -26), new Keyframe(t, -18)))
            .SetCurve("Coins", AnimatedProperty.PositionY, new AnimationCurve(new Keyframe(0.08f, -20 + top), new Keyframe(0.08f + t * 0.7f, -28), new Keyframe(0.08f + t, -20)));
        var hidden = c.AddState("hidden", hiddenClip);
        var shown = c.AddState("shown", shownClip);
        hidden.AddTransition(shown).When(ScoreController.ShowParameter);
        shown.AddTransition(hidden).When(ScoreController.ShowParameter, false);
        return c;
    }

    /// <summary>Sort order of the tutorial prompt: over the menus and the game-over screen (20), under
    /// the selection screen (40) and the panels (60).</summary>
    public const int TutorialSortOrder = 30;

    /// <summary>The tutorial prompt: a finger pressing the right half of the screen with a ripple, and
    /// a card with two short lines and the controls that press (the mouse button and the player's
    /// keys). It is drawn over the menus and keeps clear of their buttons (<see cref="HintCard"/>);
    /// its state machine loops "tutorial_finger_anim" on real time.</summary>
    public static GameObject TutorialPrompt(out Animator animator)
    {
        var art = ArtLibrary.Current;
        var root = new GameObject("Tutorial Canvas");
        root.AddComponent(new Canvas { SortOrder = TutorialSortOrder, ScaleMode = CanvasScaleMode.ExpandToFitReference, MinimumRoom = Templates.Screens.ScreenKit.SmallestRoom });

        var panel = root.CreateChild("Panel");
        panel.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, HintCard.RideBottom), new Vector2(620, HintCard.Height));
        var panelImage = panel.AddComponent<Image>();
        panelImage.Color = Color.White; // opaque: whatever is behind never shows through the words
        panelImage.CornerRadius = Palette.PanelCornerRadius;
        panelImage.OutlineColor = Palette.TextOutline;
        panelImage.OutlineWidth = 3f;
        panelImage.ShadowColor = new Color(0.11f, 0.21f, 0.34f, 0.3f);
        panelImage.ShadowOffset = new Vector2(0, -5);
        panelImage.RaycastTarget = false;
        var line1 = panel.CreateChild("Line1");
        var l1 = (CardLine with { FontSize = 27, Bold = true }).AddTo(line1, "Hold a press to lean forward");
        l1.RectTransform.Stretch(16, 14, 16, 12);
        var line2 = panel.CreateChild("Line2");
        var l2 = (CardLine with { FontSize = 22 }).AddTo(line2, "let go to sit back up");
        l2.RectTransform.Stretch(16, 14, 16, 48);
        var line3 = panel.CreateChild("Controls");
        var l3 = (CardLine with { FontSize = 20, Bold = true, Color = Palette.UiGreenText, Alignment = TextAnchor.LowerCenter, WordWrap = false, ShrinkToFit = true })
            .AddTo(line3);
        l3.RectTransform.Stretch(16, 14, 16, 80);
        var card = root.AddComponent<HintCard>();
        card.mPanel = panel.GetComponent<RectTransform>();
        card.mControlsText = l3;
        card.mLeanText = l1;
        card.mLetGoText = l2;

        var hand = root.CreateChild("Hand");
        hand.AddComponent<RectTransform>().Set(new Vector2(0.75f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var ring = hand.CreateChild("Ring");
        ring.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90));
        var ringImage = ring.AddComponent<Image>();
        ringImage.Sprite = art.Get("tutorial-ring");
        ringImage.RaycastTarget = false;
        var finger = hand.CreateChild("Finger");
        finger.AddComponent<RectTransform>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.36f, 0.97f), new Vector2(0, 0), new Vector2(110, 150));
        card.mHand = hand.GetComponent<RectTransform>();
        var fingerImage = finger.AddComponent<Image>();
        fingerImage.Sprite = art.Get("tutorial-finger");
        fingerImage.RaycastTarget = false;

        animator = root.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        var c = new AnimatorController("tutorial");
        // the finger comes down, holds (the ring grows while the press lasts), lifts and waits
        var clip = new AnimationClip(TutorialFingerState, loop: true)
            .SetCurve("Hand/Finger", AnimatedProperty.PositionY, new AnimationCurve(new Keyframe(0f, -60f), new Keyframe(0.35f, -6f), new Keyframe(1.35f, -6f), new Keyframe(1.65f, -60f), new Keyframe(2.2f, -60f)))
            .SetCurve("Hand/Finger", AnimatedProperty.ScaleX, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.35f, 0.93f), new Keyframe(1.35f, 0.93f), new Keyframe(1.65f, 1f)))
            .SetCurve("Hand/Finger", AnimatedProperty.ScaleY, new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.35f, 0.93f), new Keyframe(1.35f, 0.93f), new Keyframe(1.65f, 1f)))
            .SetCurve("Hand/Ring", AnimatedProperty.ScaleX, new AnimationCurve(new Keyframe(0.3f, 0.3f), new Keyframe(1.35f, 1.25f), new Keyframe(1.6f, 1.35f)))
            .SetCurve("Hand/Ring", AnimatedProperty.ScaleY, new AnimationCurve(new Keyframe(0.3f, 0.3f), new Keyframe(1.35f, 1.25f), new Keyframe(1.6f, 1.35f)))
            .SetCurve("Hand/Ring", AnimatedProperty.ColorA, new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.34f, 0f), new Keyframe(0.4f, 1f), new Keyframe(1.35f, 0.8f), new Keyframe(1.7f, 0f)));
        clip.Length = 2.2f;
        c.AddState(TutorialFingerState, clip);
        animator.Controller = c;
        return root;
    }
}
