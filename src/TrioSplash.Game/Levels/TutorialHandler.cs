using System.Numerics;
using TrioSplash.Engine;
using TrioSplash.Engine.Looks;
using TrioSplash.Engine.Tweens;
using TrioSplash.Engine.UI;
using TrioSplash.Game.Swimmers;

namespace TrioSplash.Game.Levels;

/// <summary>
/// A level part's tutorial: a pulsing instruction text and a pulsing hand that points at the listed
/// swimmers one after another, advancing with every accepted tap. It ends by switching its object off.
/// </summary>
public sealed class TutorialHandler : Component
{
    public List<Swimmer> swimmersToTraverse = new();
    public string tutorialText = "";
    public bool useHand = true;
    public bool useText = true;
    public int currTutorialIndex;
    public UIImage? handIcon;
    public SceneObject? container;
    public UIText? descriptionText;
    public Transform? currentTarget;
    public Transform? prevTarget;

    protected override void Start() => ShowTutorial(1.2f);

    public void GoToNextTutorial()
    {
        if (currTutorialIndex < swimmersToTraverse.Count)
        {
            ShowTutorial(0.25f);
            return;
        }

        ToggleHandIcon(false);
        ToggleDescriptionText(false);
        swimmersToTraverse.Clear();
        SceneObject.SetActive(false);
    }

    public void ToggleHandIcon(bool status)
    {
        if (Alive(handIcon))
        {
            handIcon!.SceneObject.SetActive(status);
        }
    }

    public void ToggleDescriptionText(bool status)
    {
        if (Alive(descriptionText))
        {
            descriptionText!.SceneObject.SetActive(status);
        }

        if (SceneObject.Alive(container))
        {
            container!.SetActive(status);
        }
    }

    private void ShowTutorial(float delayInHand)
    {
        KillTweens(handIcon);
        KillTweens(descriptionText);
        if (useText)
        {
            ToggleDescriptionText(true);
            if (Alive(descriptionText))
            {
                var text = descriptionText!;
                KillTweens(text);
                text.Transform.LocalScale = Vector3.One;
                Pulse(text.Transform);
                text.Text = tutorialText;
            }
        }

        // Each delayed step runs on its own; a later ShowTutorial does not cancel an earlier one.
        Invoke(UpdateHandPosition, delayInHand, nameof(UpdateHandPosition));
    }

    private void UpdateHandPosition()
    {
        if (!useHand)
        {
            Invoke(() => ToggleDescriptionText(false), 7.0f);
            return;
        }

        ToggleHandIcon(true);
        if (!Alive(handIcon))
        {
            // Still pick the target, so the tutorial advances as it would with a hand.
            GetAvailableSurfer();
            return;
        }

        var hand = handIcon!.Transform;
        KillTweens(handIcon);
        hand.Scale(Vector3.One, 0.1f);
        // The pulse starts once the hand is back at 1, or every step would leave it larger.
        Pulse(hand).SetDelay(0.1f);
        var target = GetAvailableSurfer();
        if (target is not null)
        {
            prevTarget = target;
            MoveHandTo(hand, target);
        }
        else if (prevTarget is not null && SceneObject.Alive(prevTarget.SceneObject))
        {
            MoveHandTo(hand, prevTarget);
        }
        else
        {
            ToggleHandIcon(false);
        }
    }

    private Transform? GetAvailableSurfer()
    {
        foreach (var swimmer in swimmersToTraverse)
        {
            if (!Alive(swimmer) || swimmer.ReturnTileToHold() is not null)
            {
                continue;
            }

            currTutorialIndex++;
            currentTarget = swimmer.Transform;
            return currentTarget;
        }

        return null;
    }

    private void MoveHandTo(Transform hand, Transform target)
    {
        var camera = Camera.Main(Scene);
        if (camera is null)
        {
            return;
        }

        // Sent once to where the target is now; the hand does not follow it along its path.
        hand.Move(ScreenSpace.WorldToScreenPoint(camera, target.Position), 0.2f);
    }

    private void KillTweens(Component? c)
    {
        if (Alive(c))
        {
            Runtime.Tweens.Kill(c!.Transform, complete: false);
        }
    }

    // The scale pulse: +0.1 over 0.3 s relative to the scale at its start, back and forth for ever.
    private static Tween Pulse(Transform t) =>
        t.Scale(new Vector3(0.1f), 0.3f).SetRelative().SetLoops(-1, LoopType.Yoyo);
}
