namespace Pool.Game; internal static class Placeholder { }
