/*
 * Prints one name=value line for each part of the engine it exercises, while the exit code depends
 * on the native-library check alone: 1 if such a library is mapped, 0 if not. The objects are
 * created before bed.Start(); ten frames then cover the interface and the sound, and sixty more
 * the physics. The results are read after the last frame, except for the sound position. It reads
 * /proc/self/maps and so needs Linux.
 */
using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Animation.Figures;
using Scalo.Engine.Audio;
using Scalo.Engine.Mathematics.Splines;
using Scalo.Engine.Physics;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;

// Builds a scene with every kind of drawable and UI element, a posed figure and a playing sound, runs frames
// without a window, clicks a button through scripted input, and reports whether the native drawing and sound
// libraries are mapped into this process.
using var bed = new EngineTestBed();
var host = bed.Host;
var cam = host.CreateObject("Main Camera").AddComponent<Camera>();
cam.Transform.Position = new Vector3(0, 2, -5);
host.CreateObject("Sun").AddComponent<Light>();
var box = host.CreateObject("Box").AddComponent<PrimitiveRenderer>();
box.GameObject.AddComponent<BlobShadow>();
host.CreateObject("Sparks").AddComponent<ParticleSystem>();
var line = host.CreateObject("Line").AddComponent<LineRenderer>();
line.SetPositions([Vector3.Zero, Vector3.One]);
var canvas = UiBuilder.Canvas(host, "Canvas", new Vector2(1280, 720));
int clicks = 0;
var button = UiBuilder.Button("Button", canvas, "Go <b>now</b>", () => clicks++);
button.GameObject.GetComponent<RectTransform>()!.SizeDelta = new Vector2(200, 60);
UiBuilder.InputField("Field", canvas, "type here").GameObject.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -100);
var figure = Figure.Build(host, "Figure");
figure.Animator.AlwaysWritePose = true;
figure.Animator.SetFloat("Speed", 3f);
var speaker = host.CreateObject("Speaker").AddComponent<AudioSource>();
speaker.Clip = ToneSynth.Tone("beep", 880f, 1f);
host.CreateObject("Ears").AddComponent<AudioListener>();
DeviceVibration.For(host).Vibrate(10);
// Physics: a crate falls through a trigger zone onto a floor, a controller walks on it, a rail is sampled.
var floor = host.CreateObject("Floor");
// The floor is 1 high and centred at -0.5, so its top lies at y = 0, the level that the crate and
// the walker come to rest on.
floor.Transform.Position = new Vector3(0, -0.5f, 0);
floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
var crate = host.CreateObject("Crate");
crate.Transform.Position = new Vector3(0, 3, 0);
crate.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
crate.AddComponent<Rigidbody>();
var zone = host.CreateObject("Zone");
// The zone spans y = 1 to 2, between the crate's start at 3 and the floor, so the crate has to
// cross it on the way down. The walker starts at x = 5, outside the zone's 2 by 2 area.
zone.Transform.Position = new Vector3(0, 1.5f, 0);
var zoneBox = zone.AddComponent<BoxCollider>();
zoneBox.Size = new Vector3(2, 1, 2);
zoneBox.IsTrigger = true;
var zoneCount = zone.AddComponent<EnterCounter>();
var walker = host.CreateObject("Walker");
walker.Transform.Position = new Vector3(5, 1.2f, 0);
var controller = walker.AddComponent<CharacterController>();
var swing = host.CreateObject("Swing");
swing.Transform.Position = new Vector3(-5, 2, 0);
swing.AddComponent<SphereCollider>().Radius = 0.3f;
swing.AddComponent<Rigidbody>().AddForce(new Vector3(0, 0, 3), ForceMode.VelocityChange);
// The anchor lies 1.5 above the body's start at (-5, 2, 0), which puts the pivot at (-5, 3.5, 0).
// The sideways push above makes the body swing around that point.
swing.AddComponent<HingeJoint>().Anchor = new Vector3(0, 1.5f, 0);
var post = host.CreateObject("Post");
post.Transform.Position = new Vector3(-8, 1, 0);
post.AddComponent<CapsuleCollider>();
var rail = host.CreateObject("Rail").AddComponent<SplineContainer>();
rail.Spline = new Spline([new BezierKnot(Vector3.Zero), new BezierKnot(new Vector3(4, 0, 0))]);
bed.Start();
speaker.Play();
bed.Step(5);
// The click is scripted between two runs of frames; the five that follow give the interface time
// to handle it before the count is printed.
UiSystem.For(host).ClickNode("Button");
bed.Step(5);
float soundPosition = speaker.Position; // before the physics frames below
// Sixty moves of 0.02 ask for 1.2 units along x. The downward part of each move presses the walker
// onto the floor, so that IsGrounded has a contact to report at the end.
for (int i = 0; i < 60; i++)
{
    controller.Move(new Vector3(0.02f, -0.1f, 0));
    bed.Step();
}

// Read after the scene has run, so a library loaded on first use by drawing or sound shows up as
// well as one loaded at the start.
var maps = File.ReadAllText("/proc/self/maps");
bool nativeLoaded = maps.Contains("raylib", StringComparison.OrdinalIgnoreCase) || maps.Contains("libasound", StringComparison.OrdinalIgnoreCase);
Console.WriteLine($"clicks={clicks}");
Console.WriteLine($"label={UiSystem.For(host).FindNode("Label").Text}");
Console.WriteLine($"animator={figure.Animator.GetCurrentAnimatorStateInfo(0).FullPath}");
Console.WriteLine($"sound-position={soundPosition:0.00}");
Console.WriteLine($"crate-y={crate.Transform.Position.Y:0.0}"); // resting on the floor: 0.25 less a little contact slop
Console.WriteLine($"zone-enters={zoneCount.Enters}");
Console.WriteLine($"walker-grounded={controller.IsGrounded}");
// A hinge that holds keeps the body at its starting distance from the pivot, 1.5, however far it
// has swung.
Console.WriteLine($"swing-radius={Vector3.Distance(swing.Transform.Position, new Vector3(-5, 3.5f, 0)):0.0}");
// The hit is looked at only if the ray struck something, because && stops at a false result. The
// ray starts 5 units in front of the post and runs straight towards it.
Console.WriteLine($"cast-post={host.Physics.Raycast(new Vector3(-8, 1, -5), Vector3.UnitZ, out var postHit) && postHit.Collider.Name == "Post"}");
Console.WriteLine($"rail-middle={rail.EvaluatePosition(0.5f).X:0.00}");
Console.WriteLine($"native-drawing-library-loaded={nativeLoaded}");
return nativeLoaded ? 1 : 0;

/// <summary>
/// Counts how often a collider enters the zone on the same object; one crate falling through once
/// should leave the count at 1.
/// </summary>
internal sealed class EnterCounter : Component, ITriggerListener
{
    public int Enters;

    public void OnTriggerEnter(Collider other) => Enters++;
}
