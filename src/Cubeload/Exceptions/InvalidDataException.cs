namespace Cubeload.Exceptions;

/// A file that parses as chunks but does not describe a consistent set of models.
public class InvalidDataException : Exception
{
    public InvalidDataException() { }

    public InvalidDataException(string message) : base(message) { }

    public InvalidDataException(string message, Exception innerException) : base(message, innerException) { }
}
