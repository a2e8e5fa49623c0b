/*
 * Checks how a game object stores its optional parts, its turn and scale, and its list of
 * behaviours. The parts test runs once per Part value and goes through three switch helpers, which
 * turn that value into a property read, a write or a null assignment, so one test body serves ten
 * properties. Tests share no state: each builds its own engine and creates its objects from it.
 */
using System.Numerics;
using Sumfall.Platform;

namespace Sumfall.Tests;

/// <summary>
/// An object's rarer parts (interface pieces, effects, sound, the 3-D side) are kept apart from the
/// object and made on the first one given: each must still read back as written, independently of
/// the others, and an object that never had one reads as having none.
/// </summary>
public class GameObjectPartsTests
{
    /// <summary>
    /// Preferences are kept in memory, the random source is seeded with 1 and the clock is driven
    /// by hand, so a run depends on neither saved data nor real time.
    /// </summary>
    private static Engine NewEngine() =>
        new(new EngineServices(new GameLog(), new MemoryPreferenceStore(), new GameRandom(1), new ManualClock()));

    /// <summary>
    /// The none checks walk this enum, but the theory's InlineData rows are written by hand. A new
    /// value needs a row there and a case in Read, Give and Clear.
    /// </summary>
    public enum Part { Panel, Label, Image, Button, Scroll, Particles, Animator, Sound, Mesh, Collider }

    /// <summary>
    /// The last arm catches whatever is not listed, so a Part value without its own arm would read
    /// Collider.
    /// </summary>
    private static object? Read(GameObject o, Part part) => part switch
    {
        Part.Panel => o.Panel,
        Part.Label => o.Label,
        Part.Image => o.Image,
        Part.Button => o.Button,
        Part.Scroll => o.Scroll,
        Part.Particles => o.Particles,
        Part.Animator => o.Animator,
        Part.Sound => o.Sound,
        Part.Mesh => o.Mesh,
        _ => o.Collider,
    };

    /// <summary>
    /// Returns the instance just assigned, not one read back through the property, so comparing it
    /// with Read really tests the getter.
    /// </summary>
    private static object Give(GameObject o, Part part)
    {
        switch (part)
        {
            case Part.Panel: return o.Panel = new Panel();
            case Part.Label: return o.Label = new Label();
            case Part.Image: return o.Image = new Image();
            case Part.Button: return o.Button = new Button();
            case Part.Scroll: return o.Scroll = new ScrollView();
            case Part.Particles: return o.Particles = new ParticleEmitter(2);
            case Part.Animator: return o.Animator = new Animator();
            case Part.Sound: return o.Sound = new SoundSource();
            case Part.Mesh: return o.Mesh = new Mesh();
            default: return o.Collider = new Collider();
        }
    }

    /// <summary>
    /// Assigning null is how a part is taken away.
    /// </summary>
    private static void Clear(GameObject o, Part part)
    {
        switch (part)
        {
            case Part.Panel: o.Panel = null; break;
            case Part.Label: o.Label = null; break;
            case Part.Image: o.Image = null; break;
            case Part.Button: o.Button = null; break;
            case Part.Scroll: o.Scroll = null; break;
            case Part.Particles: o.Particles = null; break;
            case Part.Animator: o.Animator = null; break;
            case Part.Sound: o.Sound = null; break;
            case Part.Mesh: o.Mesh = null; break;
            default: o.Collider = null; break;
        }
    }

    [Theory]
    [InlineData(Part.Panel)]
    [InlineData(Part.Label)]
    [InlineData(Part.Image)]
    [InlineData(Part.Button)]
    [InlineData(Part.Scroll)]
    [InlineData(Part.Particles)]
    [InlineData(Part.Animator)]
    [InlineData(Part.Sound)]
    [InlineData(Part.Mesh)]
    [InlineData(Part.Collider)]
    public void Each_part_reads_back_as_written_and_alone_and_a_part_taken_away_reads_as_none(Part part)
    {
        var e = NewEngine();
        var o = e.CreateObject("o");
        // None at first; taking away what was never there gives nothing either.
        Assert.All(Enum.GetValues<Part>(), p => Assert.Null(Read(o, p)));
        Clear(o, part);
        Assert.Null(Read(o, part));
        // Clearing a part that was never given must also leave the default turn and scale alone.
        Assert.Equal(Quaternion.Identity, o.rotation);
        Assert.Equal(Vector3.One, o.localScale);

        var given = Give(o, part);
        Assert.Same(given, Read(o, part));
        // Catches a write that lands in a neighbouring property or fills in others along with it.
        Assert.All(Enum.GetValues<Part>().Where(p => p != part), p => Assert.Null(Read(o, p)));
        // The others can come and go beside it.
        var other = part == Part.Label ? Part.Button : Part.Label;
        // The second part must differ from the first: Label normally, Button when Label itself is
        // under test.
        var second = Give(o, other);
        Assert.Same(given, Read(o, part));
        Assert.Same(second, Read(o, other));
        Clear(o, other);
        Assert.Same(given, Read(o, part));
        Assert.Null(Read(o, other));
        // Turning and scaling keep the parts, and the parts keep the turn.
        o.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        o.localScale = new Vector3(2, 3, 4);
        Assert.Same(given, Read(o, part));
        Assert.Equal(new Vector3(2, 3, 4), o.localScale);
        Clear(o, part);
        Assert.Null(Read(o, part));
        Assert.Equal(new Vector3(2, 3, 4), o.localScale);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // above 0.9999 allows about 0.028 radians of drift where exact equality could fail on
        // rounding.
        Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), o.rotation) > 0.9999f);
        // Back to no turn and the unit scale, read as such.
        o.rotation = Quaternion.Identity;
        o.localScale = Vector3.One;
        Assert.Equal(Quaternion.Identity, o.rotation);
        Assert.Equal(Vector3.One, o.localScale);
    }

    [Fact]
    public void A_turn_or_scale_given_to_an_object_with_no_parts_is_kept_and_a_bad_one_reads_as_none()
    {
        var e = NewEngine();
        var turned = e.CreateObject("turned");
        turned.Rotate(Vector3.UnitZ, 90f);
        // The angle is in degrees: a quarter turn about Z carries up from (0, 1, 0) to (-1, 0, 0),
        // hence X is -1 to four decimals.
        Assert.Equal(-Vector3.UnitX.X, turned.up.X, 4);
        var scaled = e.CreateObject("scaled");
        // One NaN component is enough for the whole scale to read as one; the valid 0.5 scale set
        // next must still be taken.
        scaled.localScale = new Vector3(float.NaN, 1, 1);
        Assert.Equal(Vector3.One, scaled.localScale);
        scaled.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), scaled.localScale);
        Assert.Equal(Quaternion.Identity, scaled.rotation);
    }

    /// <summary>
    /// Five behaviours with repeated kinds are added, so both order and duplicates are covered.
    /// </summary>
    [Fact]
    public void Behaviours_are_listed_in_the_order_added_however_many_and_the_first_of_a_kind_is_found()
    {
        var e = NewEngine();
        var o = e.CreateObject("o");
        Assert.Equal(0, o.Behaviours.Count);
        Assert.Null(o.GetBehaviour<FrameCounter>());
        var added = new List<Behaviour>
        {
            o.AddBehaviour(new Marker()),
            o.AddBehaviour(new InheritedFrameCounter()),
            o.AddBehaviour(new FrameCounter()),
            o.AddBehaviour(new Marker()),
            o.AddBehaviour(new FrameCounter()),
        };
        // Compares element by element in order, so a reordered or merged duplicate fails here.
        Assert.Equal(added, o.Behaviours);
        Assert.Equal(added.Count, o.Behaviours.Count);
        Assert.Same(added[0], o.GetBehaviour<Marker>());
        // A subkind counts as its base kind; the first in order wins.
        Assert.Same(added[1], o.GetBehaviour<FrameCounter>());
        // The inherited counter at index 1 comes before the plain one at index 2, so asking for
        // either kind gives index 1.
        Assert.Same(added[1], o.GetBehaviour<InheritedFrameCounter>());
        Assert.Same(added[0], o.GetBehaviour<Behaviour>());
        // A kind that was never added gives null even when the list is not empty.
        Assert.Null(o.GetBehaviour<Recorder>());
        Assert.All(o.Behaviours, b => Assert.Same(o, b.gameObject));
    }
}
