namespace SnackStall.Scenario;

public sealed partial class ScenarioRunner
{
    private string? Execute(ScenarioStep step) => $"unknown verb {step.Verb}";
}
