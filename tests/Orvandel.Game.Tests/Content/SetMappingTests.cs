/*
 * Fixes how a JSON document becomes typed rows when a facade loads it. ProbeFacade has fields of
 * several kinds; the cases load a text through OnLoadSet and read the outcome through At, Find,
 * Count and the header. A load that fails must raise RulesDataMappingException and leave the
 * earlier document in place, while one that succeeds replaces it whole. The nested importer case
 * changes state of the process, so it sits in the process-state collection.
 */
using BrenkCommon.Client.RulesDataSets;

namespace Orvandel.Game.Tests.Content;

public sealed class SetMappingTests
{
    public sealed class ProbeFacade : RulesDataFacade<ProbeFacade, ProbeFacade.MappedRows>
    {
        public override bool Sim => false;

        public sealed class MappedRows
        {
            public int number;
            public bool flag;
            public float real;
            public long big;
            public string? text;
            public DateTime when;
            public int[]? list;
            public Inner[]? nested;
        }

        public sealed class Inner
        {
            public int a;
            public string? b;
        }

        /// <summary>
        /// Passes the index on unchecked, so the range error seen by the tests is the one Row
        /// raises.
        /// </summary>
        public MappedRows At(int index) => Row(index);

        /// <summary>
        /// Searches the rows with a predicate and gives the index of the match, or -1 when there is
        /// none.
        /// </summary>
        public int Find(string text) => IndexOf(r => r.text == text);
    }

    [Fact]
    public void MembersMapByExactNameAndUnknownMembersAreSkippedAtAnyDepth()
    {
        var facade = new ProbeFacade();
        // The text carries decoys: "Number" differs from "number" only in case, and "extra",
        // "zzz", "unknown" and "more" sit at different depths. 3000000000 is beyond the int
        // maximum of 2147483647, so it needs the long field, and "real" is written as a whole
        // number on purpose.
        facade.OnLoadSet("""
            {"title":"_Probe","version":"2.1","lastEditDate":"today","id":"p","comment":"c","extra":{"deep":[1,{"x":2}]},
             "data":{"rows":[{"number":7,"Number":9,"flag":true,"real":5,"big":3000000000,"text":"a","when":"05/01/2024 13:30:00",
                              "list":[1,2],"nested":[{"a":1,"b":"x","zzz":[[]]}],"unknown":{"k":[1,2,3]}}],"more":1}}
            """);

        var row = facade.At(0);
        Assert.Equal(7, row.number);
        Assert.True(row.flag);
        Assert.Equal(5f, row.real);
        Assert.Equal(3000000000L, row.big);
        Assert.Equal("a", row.text);
        // The date is read month first: 05/01/2024 is the first of May, not the fifth of January.
        Assert.Equal(new DateTime(2024, 5, 1, 13, 30, 0), row.when);
        Assert.Equal([1, 2], row.list!);
        Assert.Equal("x", Assert.Single(row.nested!).b);
        Assert.Equal(new RulesDataSharedMappings.Header("_Probe", "2.1", "today", "p", "c"), facade.Header);
        Assert.Null(facade.Header.WriteDirect);
    }

    [Fact]
    public void MissingMembersKeepTheirEmptyValues()
    {
        var facade = new ProbeFacade();
        // The text has no title either, so the header is tested for missing members along with the
        // row.
        facade.OnLoadSet("""{"data":{"rows":[{"real":5.5}]}}""");

        var row = facade.At(0);
        Assert.Equal(5.5f, row.real);
        Assert.Equal(0, row.number);
        Assert.False(row.flag);
        Assert.Null(row.text);
        Assert.Null(row.list);
        Assert.Null(facade.Title);
    }

    /// <summary>
    /// The rows can be missing at four points: no data, empty data, null data or null rows. Each
    /// counts as an empty table and not as an error.
    /// </summary>
    [Theory]
    [InlineData("""{"title":"t"}""")]
    [InlineData("""{"data":{}}""")]
    [InlineData("""{"data":null}""")]
    [InlineData("""{"data":{"rows":null}}""")]
    public void DocumentsWithoutRowsHoldNone(string json)
    {
        var facade = new ProbeFacade();
        facade.OnLoadSet(json);
        Assert.Equal(0, facade.Count);
        Assert.Equal(-1, facade.Find("a"));
    }

    /// <summary>
    /// Each text is paired with a fragment the message must contain, mostly the path of the bad
    /// member, such as rows[0].number. A null row is named by its index and a text cut short by its
    /// line; for the root array just the exception type matters.
    /// </summary>
    [Theory]
    [InlineData("""{"data":{"rows":[{"number":"7"}]}}""", "rows[0].number")]
    [InlineData("""{"data":{"rows":[{"number":1.5}]}}""", "rows[0].number")]
    [InlineData("""{"data":{"rows":[{"number":null}]}}""", "rows[0].number")]
    [InlineData("""{"data":{"rows":[{"flag":1}]}}""", "rows[0].flag")]
    [InlineData("""{"data":{"rows":[{"when":"not a date"}]}}""", "rows[0].when")]
    [InlineData("""{"data":{"rows":[{"list":[1,"x"]}]}}""", "rows[0].list")]
    [InlineData("""{"data":{"rows":[null]}}""", "row 0")]
    [InlineData("""{"data":{"rows":[{"number":1}""", "line")]
    [InlineData("[]", "")]
    public void ValuesThatDoNotFitAreMappingErrorsAndTheHeldDocumentStays(string json, string named)
    {
        var facade = new ProbeFacade();
        // A good document goes in first, so that there is something a failed load could damage.
        facade.OnLoadSet(RulesDocument.With("_Before", "1", new { number = 1, text = "kept" }));

        var error = Assert.Throws<RulesDataMappingException>(() => facade.OnLoadSet(json));

        Assert.Contains(named, error.Message);
        // Title and row are both still the old ones, so a failed load replaces neither the header
        // nor the rows.
        Assert.Equal("_Before", facade.Title);
        Assert.Equal(0, facade.Find("kept"));
    }

    // The first text lies just above half-way between 1 and the next single: read straight into a single it rounds
    // up, read as a double it lands on the half-way value and then rounds to even, down to 1.
    [Theory]
    [InlineData("1.0000000596046447753906251", 1.0f)]
    [InlineData("0.1", 0.1f)]
    [InlineData("-2.5", -2.5f)]
    [InlineData("7", 7f)]
    [InlineData("1e-50", 0f)]
    public void RealsAreReadAsDoublesAndNarrowed(string number, float expected)
    {
        // With three dollar signs, three braces open an inserted value and single braces remain
        // plain JSON.
        var facade = new ProbeFacade();
        facade.OnLoadSet($$$"""{"data":{"rows":[{"real":{{{number}}}}]}}""");
        // The comparison is exact because a tolerance would hide the last-bit difference the first
        // text is there to show. 1e-50 is too small for a single and becomes 0 without an error.
        Assert.Equal(expected, facade.At(0).real);
    }

    /// <summary>
    /// 1e39 fits a double but exceeds the largest single, about 3.4e38, and is refused rather than
    /// turned into infinity. A quoted number and null are refused as well.
    /// </summary>
    [Theory]
    [InlineData("1e39")]
    [InlineData("\"1.5\"")]
    [InlineData("null")]
    public void RealsThatDoNotFitAreMappingErrors(string value)
    {
        var facade = new ProbeFacade();
        Assert.Throws<RulesDataMappingException>(() => facade.OnLoadSet($$$"""{"data":{"rows":[{"real":{{{value}}}}]}}"""));
    }

    [Fact]
    public void NullTextIsAnError()
    {
        var facade = new ProbeFacade();
        // A null text raises the same exception type as a malformed one, so a caller needs a
        // single catch for both.
        Assert.Throws<RulesDataMappingException>(() => facade.OnLoadSet(null));
    }

    [Fact]
    public void SecondDocumentReplacesHeaderAndAllRows()
    {
        var facade = new ProbeFacade();
        facade.OnLoadSet(RulesDocument.With("_First", "1", new { text = "old" }, new { text = "older" }));
        // The second document has fewer rows than the first, so a row left behind would show in
        // Count or be found by its text.
        facade.OnLoadSet(RulesDocument.With("_Second", "2", new { text = "new" }));

        Assert.Equal("_Second", facade.Title);
        Assert.Equal("2", facade.Version);
        Assert.Equal(1, facade.Count);
        Assert.Equal(-1, facade.Find("old"));
        Assert.Equal(0, facade.Find("new"));
    }

    [Fact]
    public void LookupFindsTheFirstOfDuplicateKeys()
    {
        var facade = new ProbeFacade();
        // The rows at index 1 and 2 both hold "a", and the search must stop at 1.
        facade.OnLoadSet(RulesDocument.Rows(new { text = "b" }, new { text = "a", number = 1 }, new { text = "a", number = 2 }));
        Assert.Equal(1, facade.Find("a"));
    }

    /// <summary>
    /// With one row the valid index is 0; these are the nearest values on either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void GettersRaiseOutsideTheRows(int index)
    {
        var facade = new ProbeFacade();
        facade.OnLoadSet(RulesDocument.Rows(new { number = 1 }));
        Assert.Throws<ArgumentOutOfRangeException>(() => facade.At(index));
    }

    // The importers are the process's: registering one changes how every set maps while it stays (and that nothing
    // is remembered then), so this case runs in the process-state collection.
    [Collection(Orvandel.Game.Tests.Core.ProcessStateCollection.Name)]
    public sealed class WithAnImporter
    {
        [Fact]
        public void ImportersReadRegisteredTypesFromStrings()
        {
            try
            {
                // The importer reads the string in base 16, so "ff" becomes 255.
                JsonUtilities.RegisterStringImporter(text => new Hex(Convert.ToInt32(text, 16)));
                var facade = new HexFacade();
                facade.OnLoadSet("""{"data":{"rows":[{"colour":"ff"}]}}""");
                Assert.Equal(255, facade.At(0).colour.Value);

                // Convert.ToInt32 throws a FormatException for "zz"; the load must turn an
                // importer's failure into a mapping error.
                Assert.Throws<RulesDataMappingException>(() => facade.OnLoadSet("""{"data":{"rows":[{"colour":"zz"}]}}"""));
            }
            finally
            {
                // Runs even when an assertion fails, so the importer does not stay registered for
                // the tests that follow in this process.
                JsonUtilities.DeInit();
            }
        }
    }

    public readonly record struct Hex(int Value);

    public sealed class HexFacade : RulesDataFacade<HexFacade, HexFacade.MappedRows>
    {
        public override bool Sim => false;

        public sealed class MappedRows
        {
            public Hex colour;
        }

        public MappedRows At(int index) => Row(index);
    }
}
