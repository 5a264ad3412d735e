using System.Numerics;
using Lumenkey.Engine;
using Lumenkey.Engine.Animation;

namespace Lumenkey.Gameplay;

// Camera focus, lane press animations, touch effects and haptics: the names of the run's RunEffects.
public partial class GameController
{
    /// <summary>The run's focus, lane animations and touch effects.</summary>
    public readonly RunEffects effects;

    protected override void OnLateUpdate()
    {
        float dt = Time.DeltaTime;
        effects.AdvanceLaneDips(dt);
        effects.AdvanceBackground(dt);
        effects.ReleaseDueTouchEffects();
    }

    public void FocusCharacter(Character? character) => effects.FocusCharacter(character);
    public void LockFocusCharacter() => effects.LockFocusCharacter();
    public void UnlockFocusCharacter() => isFocusLocked = false;

    /// <summary>The automatic alternation of the focus (see <see cref="RunEffects.UpdateFocusAlternation"/>).</summary>
    public void UpdateFocusAlternation() => effects.UpdateFocusAlternation();

    /// <summary>The tap-line rule, run the first time a tile reaches the tap line (see <see cref="RunEffects.OnBoxReachTapLine"/>).</summary>
    public void OnBoxReachTapLine(BoxBase box) => effects.OnBoxReachTapLine(box);

    public void PlayTouchAnim(int lane) => effects.PlayTouchAnim(lane);
    public void StartLoopTouchAnim(int lane) => effects.StartLoopTouchAnim(lane);
    public void StopLoopTouchAnime(int lane) => effects.StopLoopTouchAnime(lane);

    /// <summary>A touch effect at a perfect hit.</summary>
    public void addTouchEffect(Vector3 position, int animIndex) => effects.addTouchEffect(position, animIndex);

    void RehearseTouchEffect() => effects.RehearseTouchEffect();
    FrameAnimation? LaneAnim(int lane) => effects.LaneAnim(lane);
    void AdvanceLaneDips(float dt) => effects.AdvanceLaneDips(dt);

    public void DebugSwapCharacter() => effects.DebugSwapCharacter();
}
