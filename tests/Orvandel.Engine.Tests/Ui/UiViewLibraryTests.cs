/*
 * Drives the view library with real files in a temporary folder. The constructor writes one good
 * template, two faulty ones and a file with another ending, then starts collecting log entries. A
 * test registers the folder with LoadFolder, which builds nothing, and then triggers building
 * through Find, Instantiate or BuildAll, checking the results against the template scene and the
 * collected log. xUnit makes a new instance for each test, so folder, engine and log list are not
 * shared between them.
 */
using System.Numerics;
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Ui;

/// <summary>
/// Templates registered from a folder are built into the template scene on their first lookup: a good one once,
/// under its file's name; a faulty one logged once at that lookup and left out, as when every template is built at once.
/// </summary>
public sealed class UiViewLibraryTests : IDisposable
{
    /// <summary>
    /// The fresh GUID keeps tests that run at the same time out of each other's folder, and also
    /// makes the path a usable filter in Collect.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "orvandel-views-" + Guid.NewGuid().ToString("N"));
    readonly List<LogEntry> logged = new();
    readonly UiTestScene ui = new();

    public UiViewLibraryTests()
    {
        Directory.CreateDirectory(folder);
        var panel = ui.Rect("panel", null, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(10, 10));
        // The good file comes from the library's own writer, so it follows the current format
        // without a hand-kept copy. The source panel is destroyed once written.
        File.WriteAllText(Path.Combine(folder, "Good.template.json"), UiTemplateWriter.Write(panel.GameObject));
        panel.GameObject.DestroyNow();
        // One file is JSON cut short, the next is valid JSON with an array where an object is
        // needed. The layout file checks that only names ending in .template.json are registered.
        File.WriteAllText(Path.Combine(folder, "Broken.template.json"), "{ \"Name\": ");
        File.WriteAllText(Path.Combine(folder, "NotAnObject.template.json"), "[1, 2]");
        File.WriteAllText(Path.Combine(folder, "Other.layout.json"), "{}");
        Log.MessageLogged += Collect;
    }

    // Only this test's files: other tests of the process log at the same time.
    void Collect(LogEntry entry)
    {
        if (entry.Type >= LogType.Warning && (entry.Message.Contains(folder) || entry.Message.Contains("Broken.template") || entry.Message.Contains("NotAnObject.template")))
        {
            // Handlers may be called from the threads of other tests, and a List does not bear
            // concurrent adds.
            lock (logged)
                logged.Add(entry);
        }
    }

    public void Dispose()
    {
        // The log event is static, so a handler left on it would keep this instance alive and go
        // on receiving entries after the test.
        Log.MessageLogged -= Collect;
        ui.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_folder_registers_its_templates_and_builds_each_on_its_first_lookup_only()
    {
        var views = ui.Engine.Ui.Views;
        var scene = ui.Engine.TemplateScene;
        // Roots are compared with this starting count, so the test does not depend on what the
        // template scene holds already.
        var before = scene.RootCount;

        Assert.Equal(3, views.LoadFolder(ui.Engine, folder));
        Assert.Equal(before, scene.RootCount);
        Assert.Equal(["Broken", "Good", "NotAnObject"], views.Names);
        Assert.Empty(logged);

        var good = views.Find("Good");
        Assert.NotNull(good);
        // The object was written under the name panel; the file name replaces it.
        Assert.Equal("Good", good.Name);
        Assert.Same(scene, good.Scene);
        Assert.Equal(before + 1, scene.RootCount);
        Assert.Same(good, views.Find("Good"));
        Assert.Equal(before + 1, scene.RootCount);
        Assert.Equal("Good(Clone)", views.Instantiate("Good", ui.Root.Transform)!.Name);

        Assert.Null(views.Find("Broken"));
        Assert.Single(logged, e => e.Type == LogType.Error && e.Message.Contains("Broken.template.json") && e.Message.EndsWith("left out"));
        // The failure is remembered: this lookup returns null again without another log entry,
        // which the Single check below proves.
        Assert.Null(views.Find("Broken"));
        Assert.Null(views.Instantiate("NotAnObject"));
        Assert.Single(logged, e => e.Type == LogType.Error && e.Message.Contains("Broken.template.json"));
        Assert.Single(logged, e => e.Type == LogType.Error && e.Message.StartsWith("NotAnObject.template.json:"));
        // Failed templates leave the unbuilt set too, so they are not tried again.
        Assert.Equal(0, views.UnbuiltCount);
    }

    /// <summary>Templates that are refused whole: "@@" is an unpaired surrogate escape, put in when the case runs.</summary>
    [Theory]
    [InlineData("""{"name":"@@"}""", "$: not JSON", "unpaired surrogate")]
    [InlineData("""{"name":"Root","children":[{"name":"A","components":[{"type":"Orvandel.Engine.UiText","values":{"Text":"x@@"}}]}]}""", "$: not JSON", "unpaired surrogate")]
    [InlineData("""{"@@":1,"name":"Root"}""", "$: not JSON", "unpaired surrogate")]
    [InlineData("""{"name":"Root","children":[{"name":"A"},""", "$: not JSON", "")]
    [InlineData("""{"name":"Root","children":[""", "$: not JSON", "")]
    [InlineData("huge", "$: a template of", "at most 1048576 bytes")]
    public void A_template_that_cannot_be_read_is_refused_with_its_file_and_the_reason_and_the_rest_build(string text, string where, string reason)
    {
        // A subfolder holds just this case's file and a good one. The constructor's faulty files
        // would otherwise add errors of their own and break the Single check.
        var bad = Path.Combine(folder, "bad");
        Directory.CreateDirectory(bad);
        var file = Path.Combine(bad, "Faulty.template.json");
        // The repeated child is 12 characters long. With the limit of 1048576, 87382 copies make
        // 1048584 characters before the commas, so the text is too long though it is valid JSON.
        File.WriteAllText(file, text == "huge"
            ? """{"name":"Root","children":[""" + string.Join(",", Enumerable.Repeat("""{"name":"N"}""", UiViewLibrary.MaxTemplateLength / 12 + 1)) + "]}"
            : text.Replace("@@", "\\ud800", StringComparison.Ordinal));
        File.Copy(Path.Combine(folder, "Good.template.json"), Path.Combine(bad, "Good.template.json"));
        var views = ui.Engine.Ui.Views;
        views.LoadFolder(ui.Engine, bad);

        Assert.Null(views.Find("Faulty"));
        Assert.NotNull(views.Find("Good"));
        var error = Assert.Single(logged, e => e.Type == LogType.Error);
        Assert.True(error.Message.StartsWith($"interface template {file}: {where}", StringComparison.Ordinal) && error.Message.Contains(reason, StringComparison.Ordinal)
            && error.Message.EndsWith("; left out", StringComparison.Ordinal), error.Message);
    }

    [Fact]
    public void BuildAll_builds_what_is_left_logging_each_faulty_template_once()
    {
        var views = ui.Engine.Ui.Views;
        views.LoadFolder(ui.Engine, folder);

        // The result counts templates built, not tried: one good, two faulty. A second call finds
        // nothing left and returns 0.
        Assert.Equal(1, views.BuildAll());
        Assert.Equal(2, logged.Count(e => e.Type == LogType.Error));
        Assert.Equal(0, views.UnbuiltCount);
        var good = views.Find("Good");
        Assert.NotNull(good);
        Assert.Equal(0, views.BuildAll());
        Assert.Same(good, views.Find("Good"));
        Assert.Equal(2, logged.Count);
    }

    [Fact]
    public void A_template_added_or_registered_later_replaces_the_one_before_built_or_not()
    {
        var views = ui.Engine.Ui.Views;
        views.LoadFolder(ui.Engine, folder);
        var made = new GameObject("made", ui.Engine.TemplateScene);
        views.Add("Good", made);
        Assert.Same(made, views.Find("Good"));
        // Adding a finished object also drops the file waiting under the same name, leaving just
        // the two faulty ones unbuilt.
        Assert.Equal(2, views.UnbuiltCount);

        var builds = 0;
        views.AddUnbuilt("Good", () =>
        {
            builds++;
            return new GameObject("other", ui.Engine.TemplateScene);
        });
        Assert.Equal(0, builds);
        var other = views.Find("Good");
        // The factory named its object other; the library renames it to the registered name, as it
        // does for files.
        Assert.Equal("Good", other!.Name);
        Assert.NotSame(made, other);
        views.Find("Good");
        Assert.Equal(1, builds);

        // A factory may return null. The name is then dropped at the first lookup instead of
        // staying listed.
        views.AddUnbuilt("Gone", () => null);
        Assert.Null(views.Find("Gone"));
        Assert.DoesNotContain("Gone", views.Names);
    }
}
