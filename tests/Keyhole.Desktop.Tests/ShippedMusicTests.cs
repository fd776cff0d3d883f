/*
 * Checks the shipped music in two ways: each track is decoded whole and compared sample by sample
 * with its source WAV, and one track is streamed through the audio device. The compressed files
 * come from the test's output folder, the WAVs from a content folder further up the directory
 * tree. The comparison needs no audio device; the streaming test is skipped without one.
 */
using System.Buffers.Binary;
using Raylib_cs;

namespace Keyhole.Desktop.Tests;

/// <summary>
/// The music goes out as .qoa files next to the program, and the audio library decodes them to what
/// the generator's WAVs hold (within the loss of the compression).
/// </summary>
public sealed class ShippedMusicTests
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "content", "music");
    /// <summary>
    /// Found while the class initializes, so missing WAVs fail the streaming test as well.
    /// </summary>
    private static readonly string Authored = FindAuthored();

    private static string FindAuthored()
    {
        // Looks for a WAV and not just the folder: the output folder has a content/music too, but
        // holding only .qoa files, and the climb must go past it.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "music", "bgm_main.wav"))) return Path.Combine(d.FullName, "content", "music");
        throw new InvalidOperationException("content/music with its WAVs was not found above the test folder");
    }

    private static short[] WavSamples(string path)
    {
        // Two bytes a sample after the header: a file of 1044 bytes gives 500 samples, the second
        // one read at offset 46.
        var b = File.ReadAllBytes(path);
        // The generator writes plain 44-byte headers.
        var samples = new short[(b.Length - 44) / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i));
        return samples;
    }

    [Fact]
    public void Music_ships_only_compressed_and_the_audio_library_decodes_each_track_close_to_its_wav()
    {
        Assert.Empty(Directory.GetFiles(Shipped, "*.wav"));
        // Sorted, since the order of a directory listing is not guaranteed.
        var tracks = Directory.GetFiles(Shipped, "*.qoa").Select(Path.GetFileNameWithoutExtension).Order().ToList();
        Assert.Equal(new[] { "bgm_end1", "bgm_end2", "bgm_end3", "bgm_game1", "bgm_main" }, tracks);
        foreach (var name in tracks)
        {
            var original = WavSamples(Path.Combine(Authored, name + ".wav"));
            var wave = Raylib.LoadWave(Path.Combine(Shipped, name + ".qoa"));
            try
            {
                // Must come before the span below, which takes its length from the WAV and would
                // otherwise read past a shorter decoded buffer.
                Assert.True(wave.SampleCount == (uint)original.Length, $"{name}: {wave.SampleCount} frames decoded, the WAV has {original.Length}");
                // 16 bits and one channel are what allow the data to be read as one short per
                // frame.
                Assert.Equal((22050u, 16u, 1u), (wave.SampleRate, wave.SampleSize, wave.Channels));
                double signal = 0, noise = 0;
                unsafe
                {
                    var decoded = new ReadOnlySpan<short>(wave.Data, original.Length);
                    for (int i = 0; i < original.Length; i++)
                    {
                        signal += (double)original[i] * original[i];
                        double d = original[i] - decoded[i];
                        noise += d * d;
                    }
                }
                // Ratio of summed squares in decibels: 30 dB means the signal holds 1000 times the
                // energy of the error. An exact match divides by zero, gives infinity and passes.
                double snr = 10 * Math.Log10(signal / noise);
                Assert.True(snr > 30, $"{name}: {snr:0.0} dB signal-to-noise against the WAV");
            }
            finally { Raylib.UnloadWave(wave); }
        }
    }

    [SkippableFact]
    public void A_compressed_track_streams_and_plays_on_the_audio_device()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitAudioDevice();
        try
        {
            // A skip is thrown as an exception, so the finally block still closes the device.
            Skip.If(!Raylib.IsAudioDeviceReady(), "skipped: no audio device");
            var music = Raylib.LoadMusicStream(Path.Combine(Shipped, "bgm_game1.qoa"));
            Assert.True(Raylib.IsMusicValid(music));
            Assert.InRange(Raylib.GetMusicTimeLength(music), 45.6f, 45.8f);
            Raylib.PlayMusicStream(music);
            // A loaded machine may start the device late: feed the stream until it has played a little, within a generous limit.
            var until = DateTime.UtcNow.AddSeconds(10);
            // The stream plays from small buffers that only this call refills; without it playback
            // would run dry.
            while (DateTime.UtcNow < until && Raylib.GetMusicTimePlayed(music) <= 0.2f) { Raylib.UpdateMusicStream(music); Thread.Sleep(10); }
            Assert.True(Raylib.IsMusicStreamPlaying(music));
            // Tells real progress from a loop that merely ran into its time limit.
            Assert.True(Raylib.GetMusicTimePlayed(music) > 0.2f, "the stream did not advance");
            Raylib.UnloadMusicStream(music);
        }
        finally { Raylib.CloseAudioDevice(); }
    }
}
