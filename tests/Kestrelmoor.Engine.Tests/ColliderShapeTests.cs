/*
 * Compares colliders that have already been queried with colliders queried for the first time. The
 * theory builds the same rig in two hosts, applies one named action from the Change table to both,
 * and compares the text that Answers makes of bounds, rays and point overlaps. The first rig must
 * go through Answers before its change, since that call is what gives its colliders a shape to
 * keep. The fact covers the same rule through stepping, with Hits recording what a moving body
 * enters.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Mathx;

namespace Kestrelmoor.Engine.Tests;

/// <summary>
/// Colliders keep their world shape between queries while nothing moved. After any change of the object,
/// an ancestor, the parent link or the shape, a collider that was asked before must answer exactly as one
/// built in the changed pose and asked for the first time: bounds, ray hits (limited and unlimited) and
/// trigger contacts.
/// </summary>
public class ColliderShapeTests
{
    /// <summary>
    /// The box sits on holder and the ball on a child of holder, so a change to holder or root
    /// reaches both colliders, while a change to box or ball concerns that shape alone.
    /// </summary>
    private sealed record Rig(Scene scene, Transform root, Transform holder, Transform other, BoxCollider box, SphereCollider ball);

    /// <summary>
    /// Both rigs must come out identical, because their answers are compared as text. In world
    /// space holder starts at (2, 0, 5), so the box spans x 1.5 to 2.5, y -1 to 1 and z 4.5 to 5.5,
    /// and the ball is centred at (2, 3, 5).
    /// </summary>
    private static Rig Build(Scene s)
    {
        var root = s.CreateObject("root").transform;
        root.position = new Vector3(2, 0, 0);
        var holder = s.CreateObject("holder", root).transform;
        holder.localPosition = new Vector3(0, 0, 5);
        var other = s.CreateObject("other").transform;
        other.position = new Vector3(-3, 1, 4);
        var box = holder.gameObject.AddComponent<BoxCollider>();
        box.size = new Vector3(1, 2, 1);
        var ballObject = s.CreateObject("ball", holder);
        ballObject.transform.localPosition = new Vector3(0, 3, 0);
        var ball = ballObject.AddComponent<SphereCollider>();
        return new Rig(s, root, holder, other, box, ball);
    }

    /// <summary>
    /// Hands the theory just the names; the test looks the action up again by name. Being computed
    /// when read, it can stand above Change, whose initializer has run by then.
    /// </summary>
    public static TheoryData<string> Changes => new(Change.Keys);

    /// <summary>
    /// An action added here must alter at least one line of Answers, or the NotEqual check fails.
    /// It may use nothing but the rig it is given, since it runs once on each of two.
    /// </summary>
    private static readonly Dictionary<string, Action<Rig>> Change = new()
    {
        ["the object moves"] = r => r.holder.localPosition = new Vector3(0.5f, 0, 6),
        ["the object turns"] = r => r.holder.localRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0, 0),
        ["the object is scaled"] = r => r.holder.localScale = new Vector3(2, 1, 3),
        ["the parent moves"] = r => r.root.position = new Vector3(2, 0, 1.5f),
        ["the parent turns"] = r => r.root.rotation = Quaternion.CreateFromYawPitchRoll(0, 0, 0.7f),
        ["the parent is scaled"] = r => r.root.localScale = new Vector3(1, 3, 1),
        ["the object gets another parent"] = r => r.holder.SetParent(r.other, false),
        ["the object leaves its parent"] = r => r.holder.SetParent(null, false),
        ["the box's centre moves"] = r => r.box.center = new Vector3(0, 0, 1),
        ["the box grows"] = r => r.box.size = new Vector3(3, 1, 1),
        ["the ball grows"] = r => r.ball.radius = 2f,
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AColliderAskedBeforeAChangeAnswersLikeOneBuiltAfterIt(string change)
    {
        using var host = new HeadlessHost();
        var asked = Build(host.NewScene("asked"));
        // Makes the colliders work out their shapes in the old pose. Without this call the test
        // would compare two first-time queries and prove nothing.
        string before = Answers(asked);
        Change[change](asked);

        using var host2 = new HeadlessHost();
        var fresh = Build(host2.NewScene("fresh"));
        Change[change](fresh);
        string expected = Answers(fresh);

        Assert.NotEqual(before, expected);      // the change is one the answers show
        Assert.Equal(expected, Answers(asked));
    }

    [Fact]
    public void ABodyTouchesWhatMovedIntoItsWaySinceTheLastStep()
    {
        using var host = new HeadlessHost();
        var s = host.NewScene();
        var wall = s.CreateObject("wall").AddComponent<BoxCollider>();
        wall.transform.position = new Vector3(0, 0, 10);
        var mover = s.CreateObject("mover");
        mover.AddComponent<SphereCollider>().radius = 0.2f;
        var body = mover.AddComponent<Rigidbody>();
        var hits = mover.AddComponent<Hits>();
        body.velocity = new Vector3(0, 0, 1);
        host.Step(10);                                   // the wall's bounds were asked and kept, far ahead
        Assert.Empty(hits.met);
        // An unsized box reaches 0.5 from its centre, so its near face now passes through the
        // mover's centre and the 0.2 ball overlaps it. Bounds still held from z = 10 would miss
        // this.
        wall.transform.position = mover.transform.position + new Vector3(0, 0, 0.5f);
        host.Step(5);
        // One entry after five steps: the contact is reported on entering, not again in the steps
        // that follow.
        Assert.Equal(["wall"], hits.met);
    }

    private sealed class Hits : Component
    {
        public readonly List<string> met = new();

        protected internal override void OnTriggerEnter(Collider other) => met.Add(other.gameObject.name);
    }

    /// <summary>
    /// Turns the queries into one string, so a single comparison covers them all and a failure
    /// shows which line differs. There is no tolerance: both rigs must give the same printed
    /// numbers.
    /// </summary>
    private static string Answers(Rig r)
    {
        var physics = r.scene.Physics;
        var parts = new List<string>
        {
            $"box {r.box.Bounds}",
            $"ball {r.ball.Bounds}",
        };
        // Rays across the region in several directions, long and short.
        foreach (var from in new[] { new Vector3(-8, 1, 5), new Vector3(2, 9, 5), new Vector3(2, 1, -6), new Vector3(-6, 2, 4) })
        {
            // Aims near holder's present position, so the rays follow it when a change moves it,
            // in the same way for both rigs.
            var dir = Vec.SafeNormalize(r.holder.position - from + new Vector3(0.1f, 0.05f, 0));
            // The lengths matter: as built, the ray from (2, 1, -6) meets the box about 10.5 units
            // out, so it can hit when unlimited but not at 9 or 4.
            foreach (float length in new[] { float.PositiveInfinity, 9f, 4f })
                parts.Add(physics.Raycast(from, dir, out var hit, length)
                    ? $"{from}+{length}: {hit.gameObject.name} {hit.distance} {hit.normal}"
                    : $"{from}+{length}: none");
        }
        // As built, the first point is inside the box and the second just outside it. Growing the
        // box to (3, 1, 1) swaps them: x then reaches 3.5, but y ends at 0.5, below 0.9.
        foreach (var p in new[] { new Vector3(2, 0.9f, 5), new Vector3(2.6f, 0, 5.4f), new Vector3(2, 3.4f, 5), new Vector3(-3, 1, 4) })
            parts.Add($"{p}: {string.Join(",", physics.OverlapPoint(p).Select(c => c.gameObject.name))}");
        return string.Join("\n", parts);
    }
}
