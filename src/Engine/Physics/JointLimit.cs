namespace Whiskerfling.Engine.Physics;

/// <summary>An angular limit of a joint, in degrees.</summary>
public struct JointLimit
{
    public float Limit;

    /// <summary>Kept for templates; the solver does not bounce off limits.</summary>
    public float Bounciness;

    /// <summary>Kept for templates; the solver has no contact distance for limits.</summary>
    public float ContactDistance;

    public JointLimit(float limit, float bounciness = 0f, float contactDistance = 0f)
    {
        Limit = limit;
        Bounciness = bounciness;
        ContactDistance = contactDistance;
    }
}
