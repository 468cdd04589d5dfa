/*
 * Checks the hand-over between the thread that changes audio and the thread that mixes it.
 * AudioCommandQueue is tested alone first, with one writer and one reader. The mixer is then
 * driven by NullAudioOutput at its own pace, and by a test thread that renders without pause while
 * the main thread changes channels. Changes cross over after Publish on the queue or Flush on the
 * mixer, so each scenario makes that call before it looks at the other side.
 */
using Quibbet.Engine.Audio;
using static Quibbet.Engine.Tests.Audio.AudioTestKit;

namespace Quibbet.Engine.Tests.Audio;

public class AudioThreadingTests
{
    [Fact]
    public void Command_ring_hands_over_every_published_command_in_order_across_threads()
    {
        const int total = 200_000;
        var queue = new AudioCommandQueue();
        var received = new List<int>(total);
        var consumer = new Thread(() =>
        {
            while (received.Count < total)
            {
                while (queue.TryDequeue(out var command))
                {
                    received.Add(command.Sequence);
                }

                Thread.Yield();
            }
        });
        consumer.Start();

        int sent = 0;
        while (sent < total)
        {
            // Batches of varying size, published together like one frame's changes.
            int batch = Math.Min(1 + (sent % 300), total - sent);
            // The batch size follows the running total: 1, 2, 4, 8 and so on to 256, then 212 at
            // 511, so batches begin at shifting places in the ring.
            int queued = 0;
            while (queued < batch)
            {
                if (queue.Enqueue(new AudioCommand { Sequence = sent + queued }))
                {
                    queued++;
                }
                else
                {
                    // A refused command is not counted in queued, so the same Sequence is tried
                    // again. Publishing here lets the reader see what is already queued and make
                    // room; without it a ring full of unpublished commands would keep this loop
                    // going for ever.
                    queue.Publish();
                    Thread.Yield();
                }
            }

            sent += batch;
            queue.Publish();
        }

        Assert.True(consumer.Join(TimeSpan.FromSeconds(30)), "the consumer received everything");
        Assert.Equal(Enumerable.Range(0, total), received);
    }

    [Fact]
    public void Commands_stay_unseen_until_published_and_a_full_ring_refuses_more()
    {
        var queue = new AudioCommandQueue();
        for (int i = 0; i < AudioCommandQueue.Capacity; i++)
        {
            Assert.True(queue.Enqueue(new AudioCommand { Sequence = i }));
        }

        Assert.False(queue.TryDequeue(out _));
        Assert.False(queue.Enqueue(new AudioCommand { Sequence = -1 }));
        Assert.Equal(1, queue.Dropped);

        queue.Publish();
        Assert.True(queue.TryDequeue(out var first));
        Assert.Equal(0, first.Sequence);
        // One dequeued command has freed one slot, so the ring takes one more.
        Assert.True(queue.Enqueue(new AudioCommand { Sequence = AudioCommandQueue.Capacity }));
    }

    [Fact]
    public void Null_output_consumes_blocks_at_the_pace_of_sound_not_as_fast_as_it_can()
    {
        var mixer = AudioMixer.CreateDefault();
        var channel = mixer.CreateChannel()!;
        channel.clip = Constant(0.1f, 48000 * 10);
        channel.Play();
        mixer.Flush();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var output = new NullAudioOutput();
        output.Start(mixer);

        Thread.Sleep(300);
        int position = channel.timeSamples;
        long blocks = output.blocksRendered;
        // The clock starts before the output and is read after both counts, so elapsed covers at
        // least the time the blocks had.
        double elapsed = clock.Elapsed.TotalSeconds;

        // Never ahead of the clock (a free-running thread would have done thousands of blocks
        // by now); behind it only by what a busy machine delays a thread.
        Assert.InRange(blocks, 3, (long)(elapsed / AudioFormat.BlockSeconds) + 2);
        Assert.InRange(position, 3 * Block, ((long)(elapsed / AudioFormat.BlockSeconds) + 2) * Block);
    }

    [Fact]
    public void Main_thread_changes_while_another_thread_mixes_are_all_taken_in()
    {
        var mixer = AudioMixer.CreateDefault();
        var channels = new AudioChannel[48];
        for (int i = 0; i < channels.Length; i++)
        {
            channels[i] = mixer.CreateChannel()!;
            // Even channels get a clip of three blocks, which can run out during the test; odd
            // ones read a stream.
            channels[i].clip = i % 2 == 0 ? Constant(0.01f, 3 * Block) : Streamed(Cosine(5000, 7, 0.01f));
            channels[i].outputAudioMixerGroup = mixer.FindGroup(i % 3 == 0 ? "Music" : "SFX");
        }

        using var stop = new CancellationTokenSource();
        // An exception left on the mixing thread would end the test process, so it is kept here
        // and asserted after Join.
        Exception? failure = null;
        var buffer = new float[AudioFormat.BlockSamples];
        var mixing = new Thread(() =>
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    mixer.Render(buffer);
                }
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        mixing.Start();

        // The fixed seed repeats the same calls; their timing against the mixing thread still
        // varies.
        var random = new Random(7);
        for (int frame = 0; frame < 3000; frame++)
        {
            var c = channels[random.Next(channels.Length)];
            switch (random.Next(7))
            {
                case 0: c.Play(); break;
                case 1: c.Pause(); break;
                case 2: c.UnPause(); break;
                case 3: c.Stop(); break;
                case 4: c.pitch = (float)random.NextDouble() * 3f; break;
                case 5: c.PlayOneShot(channels[0].clip!); break;
                default: c.loop = !c.loop; break;
            }

            mixer.SetFloat("SFXPitch", (float)random.NextDouble() * 2f);
            mixer.Flush();
        }

        // Finally every channel is stopped at a known place; once the mixer has caught up the
        // reads come from it and must agree.
        foreach (var c in channels)
        {
            c.Stop();
            c.timeSamples = 100;
        }

        mixer.Flush();
        // The mixing loop looks at the token between renders, so cancelling at once could end it
        // before the last commands are taken.
        Thread.Sleep(50);
        stop.Cancel();
        mixing.Join();

        Assert.Null(failure);
        Assert.Equal(0, mixer.droppedCommands);
        Assert.All(channels, c => Assert.False(c.isPlaying));
        Assert.All(channels, c => Assert.Equal(100, c.timeSamples));
    }
}
