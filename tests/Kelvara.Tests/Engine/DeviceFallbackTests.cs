/*
 * Tests what the engine's microphone does when no input device opens and when one feeds it stereo.
 * The first test gives the engine no device, or one whose start throws, and expects the ring
 * returned by Microphone.Start to be filled with silence as output time passes. The second keeps
 * the CaptureRing handed to its fake device and writes to it directly, then lets BeginFrame carry
 * those frames over into the recording ring.
 */
using Kelvara.Engine;

namespace Kelvara.Tests.Engine;

public sealed class DeviceFallbackTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_microphone_the_ring_records_silence_in_step_with_the_output(bool deviceFailsToStart)
    {
        using var rig = new AudioRig();
        rig.Engine.UseInput(deviceFailsToStart ? new FailingMicrophone() : null, "no capture device found");
        var ring = rig.Engine.Microphone.Start(1, AudioRig.RATE);
        // Fills the ring with 0.5 first, so a zero read back later proves that silence was written
        // over it rather than that nothing happened.
        ring.SetData(Enumerable.Repeat(0.5f, AudioRig.RATE).ToArray(), 0);

        rig.Advance(AudioRig.RATE + 1000);

        Assert.False(rig.Engine.Microphone.IsAvailable);
        // The ring holds one second, so RATE + 1000 frames pass its end once and leave the
        // position at 1000.
        Assert.Equal(1000, rig.Engine.Microphone.GetPosition());
        var samples = new float[AudioRig.RATE];
        ring.GetData(samples, 0);
        Assert.All(samples, sample => Assert.Equal(0f, sample));
        Assert.Equal("No microphone", rig.Engine.StatusMessage);
        // The logged reason is the exception's message when the start throws, and the text given
        // to UseInput when there is no device.
        Assert.Contains(rig.Log.Lines, line => line.Contains(deviceFailsToStart ? "device busy" : "no capture device found"));
    }

    [Fact]
    public void The_ring_keeps_the_first_channel_and_wraps_at_its_end()
    {
        using var rig = new AudioRig();
        var microphone = new StereoMicrophone();
        rig.Engine.UseInput(microphone);
        var ring = rig.Engine.Microphone.Start(1, AudioRig.RATE);

        var frames = AudioRig.RATE + 10;
        var interleaved = new float[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            // The first channel counts its own frames and the second is a constant -1, so a mixed
            // or swapped channel shows in the values.
            interleaved[2 * i] = i;
            interleaved[(2 * i) + 1] = -1f;
        }

        microphone.Ring!.Write(interleaved, 2);
        rig.Engine.BeginFrame();

        Assert.True(rig.Engine.Microphone.IsAvailable);
        Assert.Equal(10, rig.Engine.Microphone.GetPosition());
        var samples = new float[AudioRig.RATE];
        ring.GetData(samples, 0);
        // Ten frames more than the ring holds wrap onto its start: frames RATE to RATE + 9 replace
        // 0 to 9, while frame 10 still holds 10.
        Assert.Equal(AudioRig.RATE, samples[0]);
        Assert.Equal(AudioRig.RATE + 9, samples[9]);
        Assert.Equal(10f, samples[10]);
        Assert.Equal(AudioRig.RATE - 1, samples[^1]);
    }

    private sealed class FailingMicrophone : IAudioInputDevice
    {
        public string Description => "test microphone";
        public int BufferFrames => 256;
        public double LatencySeconds => 0;
        public bool IsLost => false;

        public void Start(CaptureRing ring) => throw new InvalidOperationException("device busy");

        public void Dispose()
        {
        }
    }

    private sealed class StereoMicrophone : IAudioInputDevice
    {
        public CaptureRing? Ring { get; private set; }

        public string Description => "test stereo microphone";
        public int BufferFrames => 256;
        public double LatencySeconds => 0;
        public bool IsLost => false;

        public void Start(CaptureRing ring) => Ring = ring;

        public void Dispose()
        {
        }
    }
}
