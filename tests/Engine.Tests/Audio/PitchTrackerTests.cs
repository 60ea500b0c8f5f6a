/*
 * Feeds generated samples to a PitchTracker block by block and collects what its PitchDetected
 * event reports. Pure tones must give a steady MIDI note and a pitch within one percent, while
 * silence and noise must raise no event. Misuse is checked as well.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public class PitchTrackerTests
{
    /// <summary>
    /// Notes follow 69 + 12 * log2(hz / 440), so 110 Hz, two octaves down, gives 69 - 24 = 45.
    /// </summary>
    [Theory]
    [InlineData(220, 57, 48000)]
    [InlineData(440, 69, 48000)]
    [InlineData(880, 81, 48000)]
    [InlineData(440, 69, 16000)]
    [InlineData(110, 45, 44100)]
    public void ASungToneGivesItsMidiNoteAtTheAskedRecordRate(double hz, int note, int rate)
    {
        var tracker = new PitchTracker { SampleRate = rate, PitchRecordsPerSecond = 100 };
        var notes = new List<int>();
        tracker.PitchDetected += (sender, record) =>
        {
            Assert.Same(tracker, sender);
            notes.Add(record.MidiNote);
        };

        var second = Enumerable.Range(0, rate).Select(i => (float)(0.3 * System.Math.Sin(2 * System.Math.PI * hz * i / rate))).ToArray();
        // The tone is made in one piece so that its phase runs on across blocks. At 44100 Hz the
        // last block holds only 900 samples, hence the length taken from the block.
        for (var at = 0; at < rate; at += 960)
        {
            var block = second.Skip(at).Take(960).ToArray();
            tracker.ProcessBuffer(block, block.Length);
        }

        // At 100 records a second, one second gives at most 100, and up to ten may be missing.
        Assert.InRange(notes.Count, 90, 100);
        Assert.All(notes, n => Assert.Equal(note, n));
        Assert.Equal(note, tracker.CurrentPitchRecord.MidiNote);
        Assert.InRange(tracker.CurrentPitchRecord.Pitch, hz * 0.99, hz * 1.01);
    }

    [Fact]
    public void SilenceAndNoiseGiveNoNoteAndBadInputIsRefusedOrIgnored()
    {
        var tracker = new PitchTracker { SampleRate = 48000, PitchRecordsPerSecond = 100 };
        var found = 0;
        tracker.PitchDetected += (_, _) => found++;
        tracker.ProcessBuffer(new float[48000], 48000);
        var random = new Random(3);
        var noise = Enumerable.Range(0, 48000).Select(_ => (float)(random.NextDouble() - 0.5)).ToArray();
        noise[5] = float.NaN;
        // The count exceeds the 48000 samples in the array and one sample is NaN, yet the call
        // must neither throw nor report a note.
        tracker.ProcessBuffer(noise, 100_000);

        Assert.Equal(0, found);
        Assert.Equal(default, tracker.CurrentPitchRecord);
        // A tracker whose sample rate was not set refuses to work.
        Assert.Throws<InvalidOperationException>(() => new PitchTracker().ProcessBuffer(noise, 10));
        Assert.Throws<ArgumentOutOfRangeException>(() => tracker.PitchRecordsPerSecond = 0);
        Assert.Equal(0, PitchTracker.MidiNote(0));
    }
}
