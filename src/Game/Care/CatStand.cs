using System.Numerics;
using Whiskerfling.Engine.Core;
using Whiskerfling.Engine.Diagnostics;

namespace Whiskerfling.Game.Care;

/// <summary>
/// The cat of the skin menu: a still copy of the cat's look in the chosen skin, whose head the
/// <see cref="PettingManager"/> on this object turns. The head turns about a pivot at the head joint, set so that
/// the petting turn points the face at the food.
/// </summary>
public sealed class CatStand : Component
{
    /// <summary>Key of the cat template shown.</summary>
    public string catTemplate = "Cat";

    public PettingManager? petting;

    /// <summary>Path from the cat's root to its head bone, and from the head bone to the model whose +z is the face.</summary>
    public string headPath = "CatModel/Armature/Spine1/Spine2/Head";
    public string facePath = "HeadModel";

    [NotSerialized] public SceneObject? model;

    /// <summary>The cat's head bone, turned by the petting through its pivot.</summary>
    [NotSerialized] public Transform? headBone;

    protected override void OnCreate()
    {
        if (CatLooks.Template(this, catTemplate) is not { } cat)
        {
            return;
        }
        model = CatLooks.Place(Host, cat, Transform, SceneObject.Layer);
        var headBone = model.Transform.Find(headPath);
        var face = headBone?.Find(facePath);
        if (headBone is null || face is null || headBone.Parent is null)
        {
            Log.Warning($"CatStand on '{SceneObject.Name}': the cat has no \"{headPath}/{facePath}\"; its head stays still.");
            return;
        }
        var forward = model.Transform.Forward with { Y = 0f };
        var home = MathX.LookRotation(-forward, Vector3.UnitY);
        // Face straight ahead while the pivot holds the look at food in front; the home look is then 60 degrees up.
        headBone.Rotation = MathX.LookRotation(forward, Vector3.UnitY) * Quaternion.Inverse(face.LocalRotation);
        var pivot = Host.CreateObject("HeadPivot", headBone.Parent);
        pivot.Layer = SceneObject.Layer;
        pivot.Transform.Position = headBone.Position;
        pivot.Transform.Rotation = home * MathX.Euler(PettingManager.LookPitch, 0f, 0f);
        headBone.SetParent(pivot.Transform, keepWorldPose: true);
        this.headBone = headBone;
        pivot.Transform.Rotation = home;
        if (petting is not null)
        {
            petting.head = pivot.Transform;
        }
    }
}
