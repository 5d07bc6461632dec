using Quorvane.Phone.Simulation.Gallery;


namespace Quorvane.Platform.Tests.Simulation.Gallery;

public sealed class NoReplaceRenameTests
{
    [Fact]
    public void A_finished_file_takes_a_free_name_and_never_replaces_a_taken_one()
    {
        var folder = Path.Combine(Path.GetTempPath(), "quorvane-rename-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string Put(string name, string text)
            {
                var path = Path.Combine(folder, name);
                File.WriteAllText(path, text);
                return path;
            }

            var taken = Put("walk.jpg", "the other program's photo");
            var ours = Put(".photo-1.part", "ours");
            Assert.False(NoReplaceRename.TryMove(ours, taken));
            Assert.Equal("the other program's photo", File.ReadAllText(taken));
            Assert.Equal("ours", File.ReadAllText(ours));

            var free = Path.Combine(folder, "walk (1).jpg");
            Assert.True(NoReplaceRename.TryMove(ours, free));
            Assert.Equal("ours", File.ReadAllText(free));
            Assert.False(File.Exists(ours));

            // A folder of that name is taken too.
            Directory.CreateDirectory(Path.Combine(folder, "walk (2).jpg"));
            Assert.False(NoReplaceRename.TryMove(Put(".photo-2.part", "two"), Path.Combine(folder, "walk (2).jpg")));

            var missing = Assert.Throws<IOException>(() => NoReplaceRename.TryMove(Path.Combine(folder, ".gone.part"), Path.Combine(folder, "walk (3).jpg")));
            Assert.Contains(".gone.part", missing.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
