using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// How one inhabitant kind is shown: the sheet its figure is drawn from, and the sounds its rules play by
/// name (synthesised once, registered with every stage's audio). With its kind it is one line of
/// <see cref="InhabitantBuilders.Kinds"/>.
/// </summary>
public sealed record InhabitantLook(InhabitantKind kind, Func<CharacterSheet> sheet, SynthCueSet? sounds = null);
