/*
 * An exception that carries just the message its thrower supplies.
 */
namespace Quorvel.Plugins.QuorStats.Models;

public sealed class CustomStatException(string message) : Exception(message);
