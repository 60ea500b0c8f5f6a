namespace Engine.Tests.Lua;

public class DerivedSample : BindingSample
{
    public string Extra => "extra";
}
