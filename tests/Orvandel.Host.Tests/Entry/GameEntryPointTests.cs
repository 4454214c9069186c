/*
 * Checks how the host picks what to run from a game assembly and how that entry starts in the
 * engine. Resolve looks for a component class called Bootstrap and falls back to an empty scene;
 * Start then sets the entry up in the engine, and Advance runs frames. The three Bootstrap classes
 * at the end are the candidates the search meets in this assembly.
 */
using Orvandel.Engine;

namespace Orvandel.Host.Tests.Entry
{
    public sealed class GameEntryPointTests : IDisposable
    {
        /// <summary>
        /// xUnit makes a new instance of the class for each test, so every test gets its own engine
        /// and scene.
        /// </summary>
        readonly GameEngine engine = GameEngine.CreateForTests();

        public void Dispose() => engine.Dispose();

        [Fact]
        public void The_entry_component_is_found_by_its_name_in_any_namespace()
        {
            var type = GameEntryPoint.FindEntryComponent(typeof(GameEntryPointTests).Assembly);

            // The abstract one and the non-component one of the same name are passed over.
            Assert.Equal(typeof(Fixtures.Startup.Bootstrap), type);
        }

        [Fact]
        public void A_game_without_an_entry_component_shows_an_empty_scene()
        {
            // The assembly searched is the one holding LaunchOptions, which has no entry component
            // to find.
            var entry = GameEntryPoint.Resolve(typeof(LaunchOptions).Assembly);

            Assert.IsType<EmptySceneEntry>(entry);
            entry.Start(engine);
            var camera = Assert.Single(engine.Cameras);
            Assert.Same(camera, engine.MainCamera);
            Assert.Empty(engine.BuildRenderList().CameraPasses[0].Items);
        }

        [Fact]
        public void The_entry_component_is_put_on_its_own_root_object_and_runs_from_the_first_frame()
        {
            var entry = GameEntryPoint.Resolve(typeof(GameEntryPointTests).Assembly);
            entry.Start(engine);
            engine.Advance(0.1);

            var root = engine.ActiveScene.Find("Bootstrap");
            Assert.NotNull(root);
            Assert.Null(root!.Parent);
            var bootstrap = root.GetComponent<Fixtures.Startup.Bootstrap>();
            Assert.NotNull(bootstrap);
            // One Advance gives exactly one update, so the component neither misses its first
            // frame nor runs during Start.
            Assert.Equal(1, bootstrap!.Updates);
        }

        [Fact]
        public void Only_a_component_class_that_can_be_made_is_accepted_as_entry()
        {
            // The constructor itself refuses the type, before anything is started: string is no
            // component, and the abstract class can't be instantiated.
            Assert.Throws<ArgumentException>(() => new EntryComponentEntry(typeof(string)));
            Assert.Throws<ArgumentException>(() => new EntryComponentEntry(typeof(Fixtures.Abstract.Bootstrap)));
        }
    }
}

namespace Orvandel.Host.Tests.Entry.Fixtures.Startup
{
    public sealed class Bootstrap : Component
    {
        /// <summary>
        /// Counts updates so that a test can tell how many frames reached the component.
        /// </summary>
        public int Updates { get; private set; }

        protected override void OnUpdate() => Updates++;
    }
}

namespace Orvandel.Host.Tests.Entry.Fixtures.Abstract
{
    public abstract class Bootstrap : Component
    {
    }
}

namespace Orvandel.Host.Tests.Entry.Fixtures.Plain
{
    public sealed class Bootstrap
    {
    }
}
