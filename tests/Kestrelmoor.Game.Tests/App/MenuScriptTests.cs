/*
 * Checks that MenuScript.Parse validates a JSON menu script while reading it. A member of the
 * wrong type or an unknown key name throws a MenuScriptException, whose message gives the file
 * name, the zero-based step and the member or key at fault. A well-formed script yields its list
 * of steps.
 */
using Kestrelmoor.Game.Tools;

namespace Kestrelmoor.Game.Tests.App;

public sealed class MenuScriptTests
{
    /// <summary>
    /// Key names are matched exactly, so "return" is refused where "Return" is accepted. Numbers
    /// written as text, such as "99999" and "-1", are refused as well, although .NET's enum parsing
    /// would take them. Negative seconds and pixel positions are reported with the same message as
    /// a wrong type.
    /// </summary>
    [Theory]
    [InlineData("""{ "steps": [ { "key": 5 } ] }""", "step 0: \"key\" must be a text")]
    [InlineData("""{ "steps": [ { "wait": 1 }, { "scene": 5 } ] }""", "step 1: \"scene\" must be a text")]
    [InlineData("""{ "steps": [ { "scene": "StartScreen", "delay": "x" } ] }""", "step 0: \"delay\" must be a number of seconds")]
    [InlineData("""{ "steps": [ { "hold": "RightArrow", "seconds": -1 } ] }""", "step 0: \"seconds\" must be a number of seconds")]
    [InlineData("""{ "steps": [ { "wait": [2] } ] }""", "step 0: \"wait\" must be a number of seconds")]
    [InlineData("""{ "steps": [ { "click": null } ] }""", "step 0: \"click\" must be a text")]
    [InlineData("""{ "steps": [ { "key": "99999" } ] }""", "step 0: unknown key \"99999\"")]
    [InlineData("""{ "steps": [ { "hold": "-1" } ] }""", "step 0: unknown key \"-1\"")]
    [InlineData("""{ "steps": [ { "key": "return" } ] }""", "step 0: unknown key \"return\"")]
    [InlineData("""{ "steps": [ { "replay": true } ] }""", "step 0: \"replay\" must be a text")]
    [InlineData("""{ "steps": [ { "at": [10] } ] }""", "step 0: \"at\" must be two pixel numbers")]
    [InlineData("""{ "steps": [ { "at": [10, -1] } ] }""", "step 0: \"at\" must be two pixel numbers")]
    [InlineData("""{ "steps": [ { "at": ["10", 5] } ] }""", "step 0: \"at\" must be two pixel numbers")]
    public void AWronglyTypedStepIsAnErrorNamingTheStepAndMember(string text, string expected)
    {
        var e = Assert.Throws<MenuScriptException>(() => MenuScript.Parse(text, "m.json"));
        Assert.Contains("m.json, " + expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AWellTypedScriptReadsEveryStep()
    {
        // "delay" and "seconds" belong to the step they stand in, so four objects give four steps.
        var s = MenuScript.Parse("""{ "steps": [ { "scene": "StartScreen", "delay": 0.5 }, { "key": "Return" }, { "hold": "RightArrow", "seconds": 1 }, { "wait": 2 } ] }""", "m.json");
        Assert.Equal(4, s.steps.Count);
    }
}
