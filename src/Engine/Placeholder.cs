namespace HeritageTour.Engine; public static class Placeholder {}
