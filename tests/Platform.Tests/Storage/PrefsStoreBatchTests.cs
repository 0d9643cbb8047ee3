/*
 * Checks PrefsStore.Batch by opening a second store on the same folder while the first is still in
 * use. The second store knows only what is on disk, so comparing the two shows when a batch is
 * saved. The cases are a plain batch, one nested in another, and one that throws.
 */
using Platform.Storage;
using Xunit;

namespace Platform.Tests.Storage;

/// <summary>Several writes made one durable step: what a process killed part way leaves on disk.</summary>
public class PrefsStoreBatchTests
{
    private static PrefsStore Reopen(TempFolder folder) => PrefsStore.Open(folder.Path, _ => { }, TestStore.Header);

    [Fact]
    public void Nothing_of_a_batch_reaches_the_disk_until_all_of_it_is_done()
    {
        using var folder = new TempFolder();
        var store = Reopen(folder);
        // Saved outside the batch, so it is on disk at once. Reading 1 later shows that the
        // reopened store found a good save and not an empty folder.
        store.SetInt("before", 1);
        var seenOnDisk = new List<string>();
        store.Batch(() =>
        {
            foreach (var key in new[] { "a", "b", "c", "d" })
            {
                store.SetInt(key, 7);
                // what a game started now, after this one was killed here, would find
                var after = Reopen(folder);
                // Asks for the first key as well as the current one, so a save that lags one write
                // behind is caught too. Inside the batch, the entry for c must read c:FalseFalse1.
                seenOnDisk.Add(key + ":" + after.HasKey("a") + after.HasKey(key) + after.GetInt("before"));
            }
        });
        Assert.Equal(new[] { "a:FalseFalse1", "b:FalseFalse1", "c:FalseFalse1", "d:FalseFalse1" }, seenOnDisk);
        var done = Reopen(folder);
        Assert.Equal(new[] { 7, 7, 7, 7, 1 }, new[] { "a", "b", "c", "d", "before" }.Select(k => done.GetInt(k)));
    }

    [Fact]
    public void A_batch_inside_a_batch_saves_once_the_outer_one_ends()
    {
        using var folder = new TempFolder();
        var store = Reopen(folder);
        // Starts as true so that the check below fails if the batch body never runs.
        bool innerOnDisk = true;
        store.Batch(() =>
        {
            store.Batch(() => store.SetFloat("inner", 2.5f));
            innerOnDisk = Reopen(folder).HasKey("inner");
            store.SetInt("outer", 3);
        });
        Assert.False(innerOnDisk);
        var done = Reopen(folder);
        Assert.Equal(2.5f, done.GetFloat("inner"));
        Assert.Equal(3, done.GetInt("outer"));
    }

    [Fact]
    public void A_batch_that_throws_keeps_the_disk_in_step_with_what_the_game_sees()
    {
        using var folder = new TempFolder();
        var store = Reopen(folder);
        // The exception must reach the caller, yet the value set before it stays in memory and is
        // saved.
        Assert.Throws<InvalidOperationException>(() => store.Batch(() =>
        {
            store.SetInt("written", 4);
            throw new InvalidOperationException("broken");
        }));
        Assert.Equal(4, store.GetInt("written"));
        Assert.Equal(4, Reopen(folder).GetInt("written"));
        // A plain write must reach the disk at once again, which it would not if the throw had
        // left the batch open.
        store.SetInt("later", 5);
        Assert.Equal(5, Reopen(folder).GetInt("later"));
    }
}
