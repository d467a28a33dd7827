// TEMPORARY: stands in for the core's KeyCode until it lands. Delete on merge.
namespace Motorvale.Engine;
public enum KeyCode { None = 0, Space = 32, A = 65, D = 68, S = 83, W = 87, Escape = 256, Enter = 257, RightArrow = 262, LeftArrow = 263, DownArrow = 264, UpArrow = 265, LeftShift = 340 }
