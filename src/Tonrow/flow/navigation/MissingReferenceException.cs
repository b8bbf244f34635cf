namespace Varnel.Tonrow.Flow.Navigation;

/// <summary>A screen was asked for whose template nobody registered.</summary>
public class MissingReferenceException : Exception
{
    public MissingReferenceException(string message) : base(message) { }
}
