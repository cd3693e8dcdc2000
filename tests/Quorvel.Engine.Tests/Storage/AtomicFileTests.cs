/*
 * Checks that AtomicFile.WriteAllText swaps a file in whole, going through a temporary file beside
 * the target that carries TempSuffix. The tests work in a uniquely named folder, made in the
 * constructor and deleted in Dispose. Temps lists the temporary files left in it, which is how a
 * test tells whether a write cleaned up after itself.
 */
using System.Text;

namespace Quorvel.Engine.Tests;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-atomic-" + Guid.NewGuid().ToString("N"));

    public AtomicFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private string[] Temps() => Directory.GetFiles(_dir, "*" + AtomicFile.TempSuffix);

    [Fact]
    public void A_write_while_another_writer_of_the_same_file_is_mid_write_succeeds_and_leaves_its_file_alone()
    {
        var target = Path.Combine(_dir, "AllModInfo");
        // What another copy of the game holds while it writes: a temporary file beside the target, open exclusively.
        var theirs = target + AtomicFile.TempSuffix;
        using (var other = new FileStream(theirs, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            other.Write("theirs"u8);
            // The plain temporary name is taken and locked, so this succeeds only if the writer
            // picks another name for its own file.
            AtomicFile.WriteAllText(target, "ours");
            Assert.Equal("ours", File.ReadAllText(target));
        }
        Assert.Equal("theirs", File.ReadAllText(theirs));
        Assert.Equal(new[] { theirs }, Temps());
    }

    [Fact]
    public void Two_writers_of_one_file_at_the_same_time_never_leave_it_torn_or_empty()
    {
        var target = Path.Combine(_dir, "AllModInfo");
        // The two lengths differ so that the reader can judge by length alone: anything but 4000
        // or 6000 is a torn or empty file.
        string a = new('a', 4000), b = new('b', 6000);
        AtomicFile.WriteAllText(target, a);
        var failures = new List<Exception>();
        void Writer(string text)
        {
            for (int i = 0; i < 60; i++)
            {
                // An exception escaping a thread would end the test process, so it is kept for the
                // assert below. Both threads add to one list, hence the lock.
                try { AtomicFile.WriteAllText(target, text); }
                catch (Exception e) { lock (failures) failures.Add(e); }
            }
        }
        var writers = new[] { new Thread(() => Writer(a)), new Thread(() => Writer(b)) };
        foreach (var t in writers) t.Start();
        var seen = new HashSet<int>();
        while (writers.Any(t => t.IsAlive))
        {
            try { seen.Add(File.ReadAllText(target).Length); }
            catch (IOException) { } // Windows: caught between the rename's two halves
        }
        foreach (var t in writers) t.Join();

        Assert.Empty(failures);
        Assert.Subset(new HashSet<int> { a.Length, b.Length }, seen);
        Assert.Contains(File.ReadAllText(target), new[] { a, b });
        Assert.Empty(Temps());
    }

    [Fact]
    public void A_write_that_cannot_replace_its_target_fails_and_leaves_no_temporary_file()
    {
        var target = Path.Combine(_dir, "AllModInfo");
        // A folder sitting at the target's path is what the write cannot replace.
        Directory.CreateDirectory(target);
        Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllText(target, "x"));
        Assert.Empty(Temps());
        Assert.True(Directory.Exists(target));
    }

    [Fact]
    public void The_file_is_replaced_whole_in_utf8_without_a_byte_order_mark_and_its_folder_is_made()
    {
        var target = Path.Combine(_dir, "u1", "AllModInfo");
        AtomicFile.WriteAllText(target, "a longer first version");
        // Shorter than the first version, so a leftover tail would show. It is four bytes, as ë
        // takes two, and a byte order mark would add three more.
        AtomicFile.WriteAllText(target, "Zoë");
        Assert.Equal(Encoding.UTF8.GetBytes("Zoë"), File.ReadAllBytes(target));
        Assert.Equal(new[] { target }, Directory.GetFiles(Path.Combine(_dir, "u1")));
    }
}
