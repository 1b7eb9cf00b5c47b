/*
 * Checks how the engine finds and runs static methods marked with StartUp. The fixture's methods
 * are found by searching this very assembly, and report to the shared list StartUpFixture.Runs,
 * which a test sets before it makes an engine and clears to null in a finally block. The later
 * tests cover the search itself: begun early on another thread, failing there, and reading
 * metadata instead of walking the types. Adding a marked method to this assembly changes the
 * expected lists and the count of 7.
 */
using System.Reflection;
using Engine.Log;
using Engine.Platform;
using Engine.Scenes;
using Engine.Testing;

namespace Engine.Tests.Platform
{
    /// <summary>Start-up methods of this test assembly; they note their runs while a test listens.</summary>
    static class StartUpFixture
    {
        /// <summary>
        /// While this is null, notes are dropped, so engines that run these methods outside a
        /// listening test record nothing.
        /// </summary>
        internal static List<string>? Runs;

        /// <summary>
        /// The suffix shows whether the scene named "first" was already loaded when the method ran,
        /// which tells the stages before and after the scene apart.
        /// </summary>
        internal static void Note(string what) => Runs?.Add(what + (SceneManager.LoadedCount > 0 && SceneManager.GetLoaded(0).Name == "first" ? ", first scene in" : ""));

        [StartUp(StartUpStage.AfterFirstScene)]
        static void After() => Note("after the first scene");

        /// <summary>
        /// Declared ahead of A and B but expected after them: a higher Order runs later within its
        /// stage.
        /// </summary>
        [StartUp(StartUpStage.Earliest, Order = 1)]
        static void Later() => Note("earliest, order 1");

        /// <summary>
        /// B stands before A here, yet A is expected first: methods of equal Order run by name, not
        /// as declared. One is public and one private, and both are found.
        /// </summary>
        [StartUp(StartUpStage.Earliest)]
        public static void B() => Note("earliest B");

        [StartUp(StartUpStage.Earliest)]
        static void A() => Note("earliest A");

        /// <summary>
        /// Notes its run before it throws, so the list proves it was called; AfterTheFailure, with
        /// Order 5, must still run after it.
        /// </summary>
        [StartUp(StartUpStage.BeforeFirstScene)]
        static void Fails()
        {
            Note("before, fails");
            throw new InvalidOperationException("the start-up fixture fails");
        }

        [StartUp(StartUpStage.BeforeFirstScene, Order = 5)]
        static void AfterTheFailure() => Note("before, order 5");

        /// <summary>
        /// Has a parameter the engine couldn't fill, so it is reported as an error and not called.
        /// </summary>
        [StartUp(StartUpStage.Earliest)]
        static void TakesOne(int x) => Note("takes " + x);

        /// <summary>
        /// Bound to the attribute in the Impostor namespace. A search that matched the attribute's
        /// simple name alone would wrongly run it.
        /// </summary>
        [Impostor.StartUp(StartUpStage.Earliest)]
        static void MarkedByAnotherAttribute() => Note("impostor");
    }

    /// <summary>
    /// A marked instance method has no object to run on. It is left out of the runs, and out of the
    /// list of methods refused for their parameters.
    /// </summary>
    sealed class StartUpInstanceFixture
    {
        [StartUp(StartUpStage.Earliest)]
        public void OnAnInstance() => StartUpFixture.Note("instance");
    }

    public class StartUpTests
    {
        [Fact]
        public void Start_up_methods_run_once_at_their_stage_in_order_and_a_failing_or_misdeclared_one_costs_only_itself()
        {
            StartUpFixture.Runs = new List<string>();
            try
            {
                // Created without starting, so that the scene "first" can be registered before the
                // start-up stages run.
                using var t = TestEngine.Create(startUpAssemblies: new[] { typeof(StartUpTests).Assembly }, start: false);
                SceneManager.RegisterBuiltIn("first", _ => { });
                t.Engine.Start();
                // Two frames, so a method run again in a later frame would show as an extra entry.
                t.Step(2);
                Assert.Equal(new[]
                {
                    "earliest A", "earliest B", "earliest, order 1",
                    "before, fails", "before, order 5",
                    "after the first scene, first scene in",
                }, StartUpFixture.Runs);
                Assert.Contains(t.Log, e => e.Type == LogType.Error
                                            && e.Message == "[Engine] start-up method Engine.Tests.Platform.StartUpFixture.TakesOne must take no parameters");
                Assert.Contains(t.Log, e => e.Type == LogType.Exception && e.Message.Contains("the start-up fixture fails", StringComparison.Ordinal));
            }
            finally
            {
                StartUpFixture.Runs = null;
            }
        }

        [Fact]
        public void A_search_begun_early_serves_only_the_next_engine_made_for_the_same_assemblies()
        {
            var mine = new[] { typeof(StartUpTests).Assembly };
            // No scene named "first" is registered in this test, so the last entry has no suffix.
            var expected = new[] { "earliest A", "earliest B", "earliest, order 1", "before, fails", "before, order 5", "after the first scene" };
            // Gives each engine a fresh list, so the result holds the runs of that engine alone.
            List<string> Run(Assembly[] assemblies)
            {
                StartUpFixture.Runs = new List<string>();
                using (var t = TestEngine.Create(startUpAssemblies: assemblies))
                    t.Step();
                return StartUpFixture.Runs;
            }
            try
            {
                // The early search is taken by the engine for the same list.
                EngineInstance.BeginStartUpSearch(mine);
                Assert.Equal(expected, Run(mine));
                // A search of other assemblies is not: the engine looks for its own.
                EngineInstance.BeginStartUpSearch(new[] { typeof(EngineInstance).Assembly });
                Assert.Equal(expected, Run(mine));
                // An engine for other assemblies drops the early search, and the next engine searches afresh.
                EngineInstance.BeginStartUpSearch(mine);
                // With no assemblies nothing runs, even though a finished or running search of
                // mine is at hand. The next line shows that its absence costs the following engine
                // nothing.
                Assert.Empty(Run(Array.Empty<Assembly>()));
                Assert.Equal(expected, Run(mine));
            }
            finally
            {
                StartUpFixture.Runs = null;
            }
        }

        [Fact]
        public void Work_handed_to_the_early_search_runs_off_the_main_thread_and_a_failing_one_costs_the_search_nothing()
        {
            var mine = new[] { typeof(StartUpTests).Assembly };
            StartUpFixture.Runs = new List<string>();
            try
            {
                using var ran = new ManualResetEventSlim();
                var thread = -1;
                // The thread id is stored before the event is set and read after the wait, so the
                // test can't see the initial -1 once the wait succeeds.
                EngineInstance.BeginStartUpSearch(mine, () => { thread = Environment.CurrentManagedThreadId; ran.Set(); });
                using (TestEngine.Create(startUpAssemblies: mine))
                    Assert.True(ran.Wait(10_000), "the handed work ran");
                Assert.NotEqual(Environment.CurrentManagedThreadId, thread);

                // The first engine filled the list; without this the check for "earliest A" would
                // pass on its entries.
                StartUpFixture.Runs.Clear();
                EngineInstance.BeginStartUpSearch(mine, () => throw new InvalidOperationException("handed work fails"));
                using (TestEngine.Create(startUpAssemblies: mine)) { }
                Assert.Contains("earliest A", StartUpFixture.Runs);
            }
            finally
            {
                StartUpFixture.Runs = null;
            }
        }

        [Fact]
        public void A_search_that_fails_on_its_thread_hands_its_exception_to_the_waiter_instead_of_hanging()
        {
            // The null assembly makes the search throw on its own thread. Wait must rethrow that
            // to its caller, since a search that died without signalling would block an engine's
            // start for good.
            var search = new StartUpSearchThread(new Assembly[] { null! }, startThreadPool: false);
            Assert.Throws<ArgumentNullException>(() => search.Wait());
            var found = new StartUpSearchThread(new[] { typeof(StartUpTests).Assembly }, startThreadPool: false).Wait();
            Assert.Contains(found.Methods, m => m.Key == "Engine.Tests.Platform.StartUpFixture.A");
            Assert.Equal(new[] { "Engine.Tests.Platform.StartUpFixture.TakesOne" }, found.TakingParameters);
        }

        [Fact]
        public void The_metadata_walk_finds_the_methods_a_walk_of_every_type_finds()
        {
            foreach (var asm in new[] { typeof(StartUpTests).Assembly, typeof(EngineInstance).Assembly, typeof(Assert).Assembly })
            {
                // Candidates may return too much, so its results are filtered by the real
                // attribute type and by IsStatic. What the comparison catches is a method the
                // metadata walk misses.
                var byMetadata = StartUpMethods.Candidates(asm).Where(m => m.IsStatic && m.IsDefined(typeof(StartUpAttribute), false));
                Assert.Equal(StartUpMethods.ByReflection(asm).Select(Name).Order(), byMetadata.Select(Name).Order());
            }
            // The seven are After, Later, B, A, Fails, AfterTheFailure and TakesOne. The count
            // keeps the comparison above from passing on two empty lists.
            Assert.Equal(7, StartUpMethods.ByReflection(typeof(StartUpTests).Assembly).Count());
        }

        static string Name(MethodInfo m) => m.DeclaringType!.FullName + "." + m.Name;
    }
}

namespace Engine.Tests.Platform.Impostor
{
    /// <summary>An attribute of the same name as the engine's, which marks nothing for the engine.</summary>
    [AttributeUsage(AttributeTargets.Method)]
    sealed class StartUpAttribute(StartUpStage stage) : Attribute
    {
        public StartUpStage Stage { get; } = stage;
    }
}
