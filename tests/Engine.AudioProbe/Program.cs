using Scalo.Engine.Audio;
using Scalo.Engine.Audio.Devices;
using Scalo.Engine.Testing;

// Four phases on the sound device, each reported on standard output: a 1 s 440 Hz tone at volume 1, the same
// at volume 0.5, a looping quarter-second tone, then a 660 Hz tone started while the listener is paused
// (nothing may reach the device). Frames
// step 10 ms of model time each after at least 10 ms of real time, so the device always runs ahead of the model.
using var bed = new EngineTestBed();
var backend = new RaylibAudioBackend();
bed.Host.Audio = backend;
bed.Start();
var tone = ToneSynth.Tone("a440", 440f, 1f, amplitude: 0.8f, sampleRate: 48_000);
var source = bed.Host.CreateObject("speaker").AddComponent<AudioSource>();
source.Clip = tone;

int PlayToEnd()
{
    source.Play();
    int frames = 0;
    while (source.IsPlaying && frames < 1000)
    {
        Thread.Sleep(10);
        bed.Step(1, 0.01);
        frames++;
    }
    // Give the device a moment to drain the last buffer before the next phase.
    for (int i = 0; i < 10; i++) { Thread.Sleep(10); bed.Step(1, 0.01); }
    return frames;
}

Console.WriteLine($"phase=full frames={PlayToEnd()} device-ready={backend.DeviceReady}");
source.Volume = 0.5f;
Console.WriteLine($"phase=half frames={PlayToEnd()}");

// A looping quarter-second clip for 0.9 s of model time: the device hears it start again at each of the three
// wraps, four plays in all (the device finishes each play long before the model wraps).
source.Clip = ToneSynth.Tone("a440-short", 440f, 0.25f, amplitude: 0.8f, sampleRate: 48_000);
source.Volume = 1f;
source.Loop = true;
source.Play();
for (int i = 0; i < 90; i++) { Thread.Sleep(10); bed.Step(1, 0.01); }
Console.WriteLine($"phase=loop playing={source.IsPlaying} position={source.Position:0.00}");
source.Stop();
for (int i = 0; i < 10; i++) { Thread.Sleep(10); bed.Step(1, 0.01); }

var audio = AudioSystem.For(bed.Host);
audio.ListenerPaused = true;
var held = bed.Host.CreateObject("held").AddComponent<AudioSource>();
held.Clip = ToneSynth.Tone("e660", 660f, 1f, amplitude: 0.8f, sampleRate: 48_000);
held.Play();
for (int i = 0; i < 30; i++) { Thread.Sleep(10); bed.Step(1, 0.01); }
Console.WriteLine($"phase=paused playing={held.IsPlaying} position={held.Position}");
held.Stop();
bed.Step(1, 0.01);
Console.WriteLine($"voices={backend.VoiceCount}");
return backend.DeviceReady ? 0 : 3;
