using Morrowquill.Host.Scene;

namespace Morrowquill.TestSupport;

/// <summary>The five languages the game's content is written in, as the runtime's tests use them.</summary>
public static class TestLanguages
{
    public static LanguageSet Five { get; } = new("Idioma", "EN", "ES", "EN", "CN", "PT", "RS");
}
