/*
 * Each IK pass first updates the shared weight, then applies it to the four limbs and finally aims
 * the gaze. A null anchor leaves its limb or the gaze untouched in that pass. The animator is
 * looked up once in Start, and without one the pass does nothing.
 */
using DuelField.Engine.Animation;
using DuelField.Engine.Scenes;

namespace DuelField.Fight;

/// <summary>
/// Pins a humanoid's hands, feet and gaze to anchor objects in its animator's IK pass. The limb pinning weight
/// <see cref="fix_param"/> fades in at 1 per second from any lower value; the gaze is not faded.
/// </summary>
public sealed class AvatarIKCode : Component, IAnimatorIKHandler
{
    public SceneObject? leftHandAnchor;
    public SceneObject? rightHandAnchor;
    public SceneObject? leftFootAnchor;
    public SceneObject? rightFootAnchor;
    public SceneObject? headAnchor;
    public StateAnimator? animator;
    public int ignore_fix_param;
    public float fix_param = 1f;

    protected override void Start() => animator = SceneObject.GetComponent<StateAnimator>();

    public void setLeftHandAnchor(SceneObject? tf) => leftHandAnchor = tf;

    public void setRightHandAnchor(SceneObject? tf) => rightHandAnchor = tf;

    public void setHeadAnchor(SceneObject? tf) => headAnchor = tf;

    /// <summary>
    /// Only the upper end is limited: 1.4 becomes 1, which means fully pinned with no fade, while 0
    /// starts a fade of one second.
    /// </summary>
    public void setFixParam(float f) => fix_param = f > 1f ? 1f : f;

    public void setIgnoreFixParam(int i) => ignore_fix_param = i;

    public void OnAnimatorIK(int layerIndex)
    {
        if (animator == null)
        {
            return;
        }
        if (fix_param != 1f)
        {
            fix_param = Math.Min(fix_param + Host.Clock.DeltaTime, 1f);
        }
        // Comes after the fade so that it overrides this pass's gain. Once the switch is off, the
        // weight climbs from 0 again: with frames of 0.02 the first pass gives 0.02.
        if (ignore_fix_param == 1)
        {
            fix_param = 0f;
        }
        Pin(AvatarIKGoal.LeftHand, leftHandAnchor);
        Pin(AvatarIKGoal.RightHand, rightHandAnchor);
        Pin(AvatarIKGoal.LeftFoot, leftFootAnchor);
        Pin(AvatarIKGoal.RightFoot, rightFootAnchor);
        if (headAnchor != null)
        {
            animator.SetLookAtWeight(1f, 1f, 1f, 0f, 0f);
            animator.SetLookAtPosition(headAnchor.Transform.Position);
        }
    }

    private void Pin(AvatarIKGoal goal, SceneObject? anchor)
    {
        if (anchor == null)
        {
            return;
        }
        // Position and rotation share one weight, so a limb moves and turns onto its anchor
        // together.
        animator!.SetIKPositionWeight(goal, fix_param);
        animator.SetIKRotationWeight(goal, fix_param);
        animator.SetIKPosition(goal, anchor.Transform.Position);
        animator.SetIKRotation(goal, anchor.Transform.Rotation);
    }
}
