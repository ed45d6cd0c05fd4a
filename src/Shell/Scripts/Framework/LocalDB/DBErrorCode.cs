namespace Veltrano.LocalDB;

/// <summary>Result codes of a commit as the Lua game reads them. <see cref="INDEX_CONSTRAINT"/> is declared for Lua and never produced.</summary>
public enum DBErrorCode
{
    OK = 0,
    UNKNOW = 1,
    CONFLICT = 10,
    DUPLICATE = 11,
    INDEX_CONSTRAINT = 12,
}
