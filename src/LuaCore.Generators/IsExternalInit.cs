namespace System.Runtime.CompilerServices;

// Records need this on netstandard2.0.
static class IsExternalInit;
