using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Animation.Figures;
using Scalo.Engine.Audio;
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
bed.Start();
speaker.Play();
bed.Step(5);
UiSystem.For(host).ClickNode("Button");
bed.Step(5);

var maps = File.ReadAllText("/proc/self/maps");
bool nativeLoaded = maps.Contains("raylib", StringComparison.OrdinalIgnoreCase) || maps.Contains("libasound", StringComparison.OrdinalIgnoreCase);
Console.WriteLine($"clicks={clicks}");
Console.WriteLine($"label={UiSystem.For(host).FindNode("Label").Text}");
Console.WriteLine($"animator={figure.Animator.GetCurrentAnimatorStateInfo(0).FullPath}");
Console.WriteLine($"sound-position={speaker.Position:0.00}");
Console.WriteLine($"native-drawing-library-loaded={nativeLoaded}");
return nativeLoaded ? 1 : 0;
