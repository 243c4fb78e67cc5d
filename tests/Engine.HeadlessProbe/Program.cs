using System.Numerics;
using Scalo.Engine;
using Scalo.Engine.Rendering;
using Scalo.Engine.Testing;
using Scalo.Engine.UI;

// Builds a scene with every kind of drawable and UI element, runs frames without a window, clicks a button through
// scripted input, and reports whether the native drawing library is mapped into this process.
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
bed.Start();
bed.Step(5);
UiSystem.For(host).ClickNode("Button");
bed.Step(5);

bool nativeLoaded = File.ReadAllText("/proc/self/maps").Contains("raylib", StringComparison.OrdinalIgnoreCase);
Console.WriteLine($"clicks={clicks}");
Console.WriteLine($"label={UiSystem.For(host).FindNode("Label").Text}");
Console.WriteLine($"native-drawing-library-loaded={nativeLoaded}");
return nativeLoaded ? 1 : 0;
