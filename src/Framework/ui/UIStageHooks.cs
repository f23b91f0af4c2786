using Core.Finger;
using Engine;
using Game;
using Gui;

namespace Core.UI;

/// <summary>
/// One party's hold on UI touches (the console, a top-layer video): blocking takes a block from the stage,
/// unblocking gives back only that block, so one party cannot re-open what another closed.
/// </summary>
internal sealed class UITouchSwitch
{
    private readonly string holder;
    private TouchBlock? block;
    // A block on a stage that is gone holds nothing.
    private Stage? blockedStage;

    public UITouchSwitch(string holder) => this.holder = holder;

    public bool Blocked => block is { released: false } && EngineObject.IsAlive(blockedStage);

    public void Set(bool blocked)
    {
        if (blocked == Blocked) return;
        if (blocked)
        {
            blockedStage = Stage.inst;
            block = blockedStage.BlockTouch(holder);
            return;
        }
        block?.Release();
        block = null;
        blockedStage = null;
    }
}

/// <summary>What the rest of the framework asks of the UI stage: touches over the UI, the stage camera for video.</summary>
internal static class UIStageHooks
{
    private sealed class VideoStage : IVideoUIStage
    {
        private readonly UITouchSwitch touch = new("video");

        public Camera? StageCamera => Stage.exists ? Stage.inst.stageCamera : null;

        public bool RootTouchable
        {
            get => !touch.Blocked;
            set => touch.Set(!value);
        }
    }

    public static void Connect()
    {
        FingerTouchHooks.IsTouchOnUI = () => Stage.isTouchOnUI;
        VideoWrapper.UIStage = new VideoStage();
    }
}
