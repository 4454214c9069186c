/*
 * Checks from the outside how facades, RememberedDocuments and DocumentCopy work together when one
 * rules text is loaded repeatedly. Small nested facades supply row shapes that can or cannot be
 * copied, and the shipped sets then go through similar checks by reflection. Order matters inside
 * the cases: a text is loaded and compared, its rows are edited afterwards so that the next load
 * would expose sharing, and RememberedDocuments.Keeps is asked once the loads are done. The last
 * case fills the same store through RulesDataReadAhead before a facade of the test loads the text.
 */
using System.Reflection;
using System.Text.Json;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;

namespace Orvandel.Game.Tests.Content;

/// <summary>
/// A text a facade maps again comes from a copy of an earlier reading of it: whatever the stage (first reading,
/// second, copies), each load holds what a reading of the text gives, and rows edited in place never reach the next
/// load. Documents that cannot be copied faithfully are read every time.
/// </summary>
/// <remarks>
/// The texts remembered and the value importers (while one is registered nothing is remembered) are the process's,
/// so these cases run in the process-state collection, apart from the importer's case of the mapping tests.
/// </remarks>
[Collection(Orvandel.Game.Tests.Core.ProcessStateCollection.Name)]
public sealed class RememberedDocumentsTests
{
    /// <summary>
    /// The row type mixes scalars, a string, flat and jagged arrays, and nested records, so that a
    /// copy which stops at some depth fails on at least one field.
    /// </summary>
    public sealed class TreeFacade : RulesDataFacade<TreeFacade, TreeFacade.MappedRows>
    {
        public override bool Sim => false;

        public sealed class MappedRows
        {
            public int number;
            public string? text;
            public float real;
            public int[]? list;
            public int[][]? grid;
            public StatDescription[]? stats;
            public Inner[]? nested;
            public Inner? single;
        }

        public sealed class Inner
        {
            public int a;
            public int[]? values;
        }

        /// <summary>
        /// Returns the row object the facade holds, so an edit made through the result stays in the
        /// loaded document until the next OnLoadSet.
        /// </summary>
        public MappedRows At(int index) => Row(index);
    }

    /// <summary>
    /// The second row names only its number, so its other fields keep their defaults and list must
    /// come back null. In the first row single.values is an empty array, which has no element to
    /// edit.
    /// </summary>
    static readonly string TreeText = RulesDocument.Rows(
        new
        {
            number = 7, text = "seven", real = 0.1f, list = new[] { 1, 2 }, grid = new[] { new[] { 1 }, new[] { 2, 3 } },
            stats = new[] { new { icon = "hp", valueID = 4 } }, nested = new[] { new { a = 5, values = new[] { 6 } } }, single = new { a = 8, values = Array.Empty<int>() },
        },
        new { number = 9 });

    [Fact]
    public void EveryLoadOfOneTextHoldsItsReadingWhateverTheLoadsBeforeItEdited()
    {
        var facade = new TreeFacade();
        var held = new List<TreeFacade.MappedRows>();
        // Five rounds go past the first two readings, and each round is compared with the rows of
        // the rounds before it, edited as they are.
        for (var load = 1; load <= 5; load++)
        {
            facade.OnLoadSet(TreeText);
            var row = facade.At(0);
            Assert.Equal(7, row.number);
            Assert.Equal("seven", row.text);
            Assert.Equal(0.1f, row.real);
            Assert.Equal([1, 2], row.list!);
            Assert.Equal([2, 3], row.grid![1]);
            Assert.Equal(new StatDescription { icon = "hp", valueID = 4 }, Assert.Single(row.stats!));
            Assert.Equal(6, Assert.Single(Assert.Single(row.nested!).values!));
            Assert.Equal(8, row.single!.a);
            Assert.Equal(9, facade.At(1).number);
            Assert.Null(facade.At(1).list);
            // Nothing is compared on the first load, and four earlier rows are on the fifth.
            // Identity is checked on the inner arrays and records too, because a shallow copy
            // would give a new row that still points to the old list.
            foreach (var earlier in held)
            {
                Assert.NotSame(earlier, row);
                Assert.NotSame(earlier.list, row.list);
                Assert.NotSame(earlier.grid![1], row.grid![1]);
                Assert.NotSame(earlier.stats, row.stats);
                Assert.NotSame(earlier.nested![0], row.nested![0]);
                Assert.NotSame(earlier.single, row.single);
            }

            held.Add(row);

            // What a test does to the loaded rows: edits in place, at every depth.
            row.number = -1;
            // Writing into the array rather than replacing it is what would leak: were this array
            // shared, the next load would read [-1, 2] where the test expects [1, 2].
            row.list![0] = -1;
            row.grid![1][0] = -1;
            row.stats![0].valueID = -1;
            row.nested![0].a = -1;
            row.nested[0].values![0] = -1;
            // The array loaded here is empty, so the field itself is replaced; row 1's list below
            // is null and is treated the same way.
            row.single!.values = [-1];
            facade.At(1).list = [-1];
        }

        // Without this the loop would also pass if the text were simply read afresh five times; it
        // shows that the comparisons ran against a remembered document.
        Assert.True(RememberedDocuments.Keeps<MappedRoot<TreeFacade.MappedRows>>(TreeText));
    }

    [Fact]
    public void MoreTextsThanATypeRemembersStillLoadAsTheyRead()
    {
        // Text n holds one row with number n and list [n], so for n = 3 the load must give 3 and
        // [3], and an answer taken from another text shows at once.
        var texts = Enumerable.Range(0, 7).Select(n => RulesDocument.Rows(new { number = n, list = new[] { n } })).ToArray();
        var facade = new TreeFacade();
        // Going through the seven texts in turn means each one comes back after six others have
        // been loaded, not straight after itself.
        for (var round = 0; round < 3; round++)
        {
            for (var n = 0; n < texts.Length; n++)
            {
                facade.OnLoadSet(texts[n]);
                Assert.Equal(n, facade.At(0).number);
                Assert.Equal([n], facade.At(0).list!);
                // If a later round were handed this same array, it would find -1 where it expects
                // n.
                facade.At(0).list![0] = -1;
            }
        }
    }

    public sealed class SharedDefaultFacade : RulesDataFacade<SharedDefaultFacade, SharedDefaultFacade.MappedRows>
    {
        /// <summary>
        /// One array object for the whole process. Rows whose text does not name the field point to
        /// it, so identity, not just equal content, is part of what a reading gives.
        /// </summary>
        public static readonly int[] Defaults = [1, 2, 3];

        public override bool Sim => false;

        public sealed class MappedRows
        {
            public int number;
            /// <summary>
            /// The initialiser runs when a row is constructed, before members are mapped; a text
            /// without "defaults" therefore leaves the shared array in place, and a deep copy would
            /// put a different array here.
            /// </summary>
            public int[] defaults = Defaults;
        }

        public MappedRows At(int index) => Row(index);
    }

    public sealed class ListFacade : RulesDataFacade<ListFacade, ListFacade.MappedRows>
    {
        public override bool Sim => false;

        public sealed class MappedRows
        {
            public List<int>? values;
        }

        public MappedRows At(int index) => Row(index);
    }

    [Fact]
    public void ADocumentThatCannotBeCopiedFaithfullyIsReadAtEveryLoad()
    {
        // A field left at a default that every reading shares: each load must hold that very object.
        var shared = new SharedDefaultFacade();
        var sharedText = RulesDocument.Rows(new { number = 1 });
        for (var load = 0; load < 4; load++)
        {
            shared.OnLoadSet(sharedText);
            Assert.Same(SharedDefaultFacade.Defaults, shared.At(0).defaults);
        }

        // Asked after the four loads, since a text that was never loaded would answer false as
        // well and prove nothing.
        Assert.False(RememberedDocuments.Keeps<MappedRoot<SharedDefaultFacade.MappedRows>>(sharedText));

        // A runtime collection is not a plain record: read each time, its edits stay with the load that made them.
        var lists = new ListFacade();
        var listText = RulesDocument.Rows(new { values = new[] { 4, 5 } });
        for (var load = 0; load < 4; load++)
        {
            lists.OnLoadSet(listText);
            Assert.Equal([4, 5], lists.At(0).values!);
            // If the list were carried over, the next load would hold [4, 5, 6] and fail the
            // comparison above.
            lists.At(0).values!.Add(6);
        }

        Assert.False(RememberedDocuments.Keeps<MappedRoot<ListFacade.MappedRows>>(listText));
    }

    /// <summary>
    /// The members typed object let a tree hold numbers, strings, arrays and records whose type is
    /// known only at run time, and next together with mixed gives two routes to the same object.
    /// </summary>
    sealed class Plain
    {
        public int number;
        public object? boxed;
        public object?[]? mixed;
        public Plain? next;
    }

    sealed class HoldsList
    {
        public List<int> values = [1];
    }

    sealed class HoldsAction
    {
        public Action? act = () => { };
    }

    /// <summary>
    /// Assigning a structure copies the reference inside it, so a plain value copy of the pair
    /// would leave both trees pointing to one object.
    /// </summary>
    sealed class HoldsStructWithObject
    {
        public KeyValuePair<int, object> pair = new(1, new object());
    }

    /// <summary>
    /// A rectangular array is a different runtime type from the jagged int[][] of TreeFacade, which
    /// is copied.
    /// </summary>
    sealed class HoldsTwoDimensions
    {
        public int[,] cells = new int[2, 2];
    }

    /// <summary>
    /// Each entry gives a factory rather than an object, because the test needs two trees built
    /// independently. The objects reached twice are created inside the lambda, so the repetition
    /// lies within one tree and not between the two. Array.Empty returns one shared instance, yet
    /// it is accepted: with no elements, an edit through one holder cannot reach another.
    /// </summary>
    public static TheoryData<string, Func<object>, bool> Trees => new()
    {
        { "records, arrays, boxed values and nulls", () => new Plain { number = 1, boxed = 2, mixed = [null, "s", new int[] { 3 }, new Plain()], next = new Plain { number = 4 } }, true },
        { "empty arrays, shared as every reading may", () => new Plain { mixed = [Array.Empty<int>(), Array.Empty<int>()] }, true },
        { "a record reached twice", () => { var inner = new Plain(); return new Plain { next = inner, mixed = [inner] }; }, false },
        { "an array reached twice", () => { var list = new[] { 1 }; return new Plain { boxed = list, mixed = [list] }; }, false },
        { "a runtime collection", () => new HoldsList(), false },
        { "a delegate", () => new HoldsAction(), false },
        { "a structure holding an object", () => new HoldsStructWithObject(), false },
        { "an array of two dimensions", () => new HoldsTwoDimensions(), false },
    };

    [Theory]
    [MemberData(nameof(Trees))]
    public void OnlyTreesOfPlainRecordsAreCopied(string what, Func<object> make, bool copied)
    {
        var first = make();
        // The second make() call plays the part of a second reading; the two must have no editable
        // object in common, nor reach one twice within themselves.
        Assert.True(copied == DocumentCopy.AreSeparateTrees(first, make()), what);
        // Trees judged unfit end here and are not handed to Copy.
        if (!copied)
            return;

        var copy = DocumentCopy.Copy(first);
        Assert.True(DocumentCopy.AreSeparateTrees(first, copy), what);
        // Being separate says where the objects live; the JSON images compare what they hold.
        Assert.Equal(Image(first), Image(copy));
    }

    [Fact]
    public void TwoReadingsSharingAnObjectAreNotSeparate()
    {
        // Each of the two trees is a proper tree by itself. They meet only through this record,
        // held in next on one side and inside an array on the other, so the check has to compare
        // across trees and across positions.
        var shared = new Plain();
        Assert.False(DocumentCopy.AreSeparateTrees(new Plain { next = shared }, new Plain { mixed = [shared] }));
    }

    [Fact]
    public void EveryShippedSetLoadedAgainHoldsWhatAReadingOfItGivesAndIsCopied()
    {
        var source = new FolderRulesDataSource(FolderRulesDataSource.DefaultRoot);
        var set = new SingletonSet();
        // ToList makes AddTo run for each key now, so the set is complete before the first facade
        // loads; a lazy query would add them one at a time inside the loop.
        var facades = ZorvRulesDataKeysRegistry.BuildKeys().Select(key => (key.Id, Facade: key.AddTo(set))).ToList();
        var checkedSets = 0;
        using (set.Enter())
        using (new World().Enter())
        {
            foreach (var (id, facade) in facades)
            {
                // A facade without the mapped root field has no document to compare, so it is
                // passed over and not counted.
                if (RootField(facade.GetType()) is not { } rootField)
                    continue;
                Assert.True(source.TryGetText(id, out var text, out _), id);
                var rootType = rootField.FieldType;
                for (var load = 0; load < 3; load++)
                {
                    facade.OnLoadSet(text);
                    // The field is read again after each load, because a load may put a new root
                    // object there.
                    var held = rootField.GetValue(facade)!;
                    // The root type is known only at run time, so Map is closed over it by
                    // reflection. This gives a fresh reading to hold against what the facade got
                    // from its load.
                    var reading = Generic(nameof(RulesDataMapper.Map), typeof(RulesDataMapper), rootType).Invoke(null, [text])!;

                    Assert.Equal(Image(reading), Image(held));
                    Assert.True(DocumentCopy.AreSeparateTrees(reading, held), id);
                }

                Assert.True((bool)Generic(nameof(RememberedDocuments.Keeps), typeof(RememberedDocuments), rootType).Invoke(null, [text])!, $"{id} is read at every load");
                checkedSets++;
            }
        }

        // If the root field were renamed, RootField would return null for each facade and the loop
        // would pass without checking anything; this floor turns that into a failure.
        Assert.True(checkedSets >= 40, $"only {checkedSets} sets checked");
    }

    /// <summary>A facade that reads its text its own way, not through the remembered documents.</summary>
    public sealed class OwnReadingFacade : RulesDataFacade<OwnReadingFacade, TreeFacade.MappedRows>
    {
        public override bool Sim => false;

        /// <summary>
        /// The override is what sets this facade apart from TreeFacade, whose row type it shares.
        /// Its body can stay empty because the test looks at the type and does not load it.
        /// </summary>
        public override void OnLoadSet(string? jsonString)
        {
        }
    }

    [Fact]
    public async Task ReadingAheadKeepsEachDocumentSoTheLoadIsACopyHoldingItsReading()
    {
        // A text of its own, so that no earlier case of the process has kept it.
        var text = RulesDocument.Rows(new { number = 11, text = Guid.NewGuid().ToString("N"), list = new[] { 3 } });
        // The broken text fails to parse, and "own" repeats the good text under a facade that maps
        // nothing. The key "absent" below has no entry here at all.
        var source = new MemoryRulesDataSource().Add("tree", text).Add("broken", "{ not json").Add("own", text);
        KeyBase[] keys = [new Key<TreeFacade>("tree"), new Key<TreeFacade>("broken"), new Key<OwnReadingFacade>("own"), new Key<TreeFacade>("absent")];
        Assert.False(RememberedDocuments.Keeps<MappedRoot<TreeFacade.MappedRows>>(text));

        // A broken or absent set is left to the loading pass, which reports it: the reading ahead ends all the same.
        await RulesDataReadAhead.Start(keys, source);

        // No facade of this test has loaded the text yet, so a true answer can come only from the
        // reading ahead.
        Assert.True(RememberedDocuments.Keeps<MappedRoot<TreeFacade.MappedRows>>(text), "the document read ahead is kept");
        var facade = new TreeFacade();
        facade.OnLoadSet(text);
        Assert.Equal(11, facade.At(0).number);
        Assert.Equal([3], facade.At(0).list!);
        Assert.Equal(typeof(MappedRoot<TreeFacade.MappedRows>), RulesDataReadAhead.DocumentRoot(typeof(TreeFacade)));
        Assert.Null(RulesDataReadAhead.DocumentRoot(typeof(OwnReadingFacade)));
    }

    /// <summary>
    /// Walks up the base classes, because GetField on a derived type does not return a private
    /// field declared in a base. Returns null when no level declares the field.
    /// </summary>
    static FieldInfo? RootField(Type facadeType)
    {
        for (var t = facadeType; t != null; t = t.BaseType)
        {
            if (t.GetField("jsonDataMappedRoot", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly) is { } field)
                return field;
        }

        return null;
    }

    /// <summary>
    /// Expects one static method of that name with a single type parameter: an overload would make
    /// GetMethod throw for ambiguity, and a missing name fails at MakeGenericMethod.
    /// </summary>
    static MethodInfo Generic(string name, Type holder, Type argument) =>
        holder.GetMethod(name, BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)!.MakeGenericMethod(argument);

    /// <summary>
    /// The rows keep their data in public fields, which System.Text.Json leaves out by default;
    /// without this option the images would be empty objects and would match whatever the rows
    /// held.
    /// </summary>
    static readonly JsonSerializerOptions ImageOptions = new() { IncludeFields = true };

    static string Image(object value) => JsonSerializer.Serialize(value, value.GetType(), ImageOptions);
}
