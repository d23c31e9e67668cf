namespace GridlockDrive.Engine.Tests.PhysicsFacade;

using Physics = GridlockDrive.Engine.Physics.Physics;

/// <summary>The quick plane test in front of the exact one: it may only answer "apart" where the boxes cannot touch.</summary>
public sealed class BoxesApartTests
{
    private static readonly Vector3 Unit = new(0.5f);

    public static TheoryData<string, float, float, float, float, bool> Cases => new()
    {
        // what, x of b, yaw of a, yaw of b, gap to keep beyond, apart
        { "a clear gap along x", 1.1f, 0f, 0f, 0f, true },
        { "face to face", 1f, 0f, 0f, 0f, false },
        { "overlapping", 0.9f, 0f, 0f, 0f, false },
        { "a gap narrower than the margin asked", 1.05f, 0f, 0f, 0.1f, false },
        { "a gap wider than the margin asked", 1.2f, 0f, 0f, 0.1f, true },
        { "b turned, its corner into a's face", 1.1f, 0f, 45f, 0f, false },
        { "b turned, its corner short of a's face", 0.5f + MathF.Sqrt(0.5f) + 0.01f, 0f, 45f, 0f, true },
        { "both turned alike, apart along their own axis", 1.5f, 45f, 45f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_a_real_gap_counts(string what, float xB, float yawA, float yawB, float beyond, bool expected)
    {
        var apart = Physics.BoxesApart(Vector3.Zero, Quat.Euler(0f, yawA, 0f), Unit, new Vector3(xB, 0f, 0f), Quat.Euler(0f, yawB, 0f), Unit, beyond);
        Assert.True(expected == apart, what);
    }
}
